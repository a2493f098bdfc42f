// Every test here runs on the engine's test harness and fails when it logs an error it does not declare
// with [ExpectsLoggedError].
global using KitLens.Platform.Testing;

[assembly: KitLens.TestSupport.FailOnUnexpectedLoggedErrors]

// The classes here could run side by side (each host is its own test's context), but most of them run the app's
// detection service in-process, whose learned model already uses every core: side by side they only wait on each
// other, and on the service's own suite next to them. So they run one class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
