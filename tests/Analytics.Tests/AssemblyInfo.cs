// The emitter and the service core are singletons with static state: one test at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
