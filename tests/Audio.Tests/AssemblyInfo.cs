// Audio tests share the static facades of the current loop and the audio singletons, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
