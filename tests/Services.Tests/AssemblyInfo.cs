// The service layer's tests share static state (the singletons, the settings, the Firebase
// apps, the store), so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
