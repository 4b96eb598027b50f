// Game code keeps its run state in class-wide fields, and the genuine runs are recorded in this process: tests
// must not overlap. (The servers' verifiers run in processes of their own.)
[assembly: CollectionBehavior(DisableTestParallelization = true)]
