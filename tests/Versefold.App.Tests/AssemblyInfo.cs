// The app's process-wide flags (UserDataHolder.ReturedFromIngame, ApplicationStarter.DependencyCheck),
// the test clock of TimeUtil, the embedded server and the ranking's default client are process-wide by
// design: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
