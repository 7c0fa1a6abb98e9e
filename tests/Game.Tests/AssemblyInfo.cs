// Game tests share the static facades of the current loop, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
