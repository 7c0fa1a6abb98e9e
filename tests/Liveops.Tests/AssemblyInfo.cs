// The live-ops tests share the engine's static facades, the store and the image downloader, so they run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
