// The service layer keeps static state (singletons, Firebase apps, the service settings): its
// tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
