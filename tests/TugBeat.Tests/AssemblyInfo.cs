// The game's managers are static singletons, so game tests share process state and run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
