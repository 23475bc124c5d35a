// The scene's managers are process-wide singletons, so scene tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
