// The clock, the input state and the mixer are process-wide, as in the game; tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
