// Class-level members of the game (the profile, the run selection, kept roles) are process-wide: tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
