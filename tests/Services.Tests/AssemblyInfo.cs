// The service tests share the current loop, the scene singletons and the Firebase apps, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
