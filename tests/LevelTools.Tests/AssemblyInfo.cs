// Gameplay tests share the static facades of the current loop and the scene singletons, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
