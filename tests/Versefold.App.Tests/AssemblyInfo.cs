// The app's singletons (RemoteDBConnector.I, LocalDBConnector.I, GlobalDialog.I), its process-wide
// flags (UserDataHolder.ReturedFromIngame), the test clock of TimeUtil and the ranking's default
// client are process-wide by design: tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
