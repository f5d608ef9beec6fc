// Scenes make themselves the active scene; tests that build scenes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
