// Player state, tuning, the clock and the event bus are process-wide: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
