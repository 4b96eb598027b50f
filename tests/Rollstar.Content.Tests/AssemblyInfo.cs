// Game code keeps its run state and live instances in class-wide fields; tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
