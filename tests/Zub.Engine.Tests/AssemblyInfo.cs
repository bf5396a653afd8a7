// Scene-graph and loop state is process-wide, so these tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
