// SingletonComponent's registry, RoutineUtility's registry and host, the message bus and the toolkit's
// random source are process-wide by design: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
