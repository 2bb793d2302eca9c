// One display, one pointer and one keyboard focus: window tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
