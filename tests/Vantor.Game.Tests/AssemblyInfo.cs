// The rig keeps the screen density class-wide (as the game wants), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
