// Each game's flags, singletons, routines and ranking client belong to its own engine, so two games never meet
// here. The tests of this assembly still run one at a time, for what stays process-wide on purpose:
// - the test clock and random source of TimeUtil (the prompt, theme and time-stamp tests set them);
// - ScreenSafeArea.Override (the layout tests set a device's safe area);
// - the environment variable VERSEFOLD_SERVER (the connector's start-up tests set it);
// - the games' waits counted in frames against real servers, which a loaded machine would stretch past them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
