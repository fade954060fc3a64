// The game's class-wide fields (kill count, purse, selection mode, ...) are shared by every test: run them one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
