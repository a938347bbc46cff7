// Class-level members of the game (Properties.instance, the catalogues) are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
