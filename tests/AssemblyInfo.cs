// Game code announces facts through process-wide static events and singletons, so test classes
// run one after another, each with its own engine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
