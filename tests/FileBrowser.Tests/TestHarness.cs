// Every test here runs on the engine's test harness and fails when it logs an error it does not declare
// with [ExpectsLoggedError].
global using KitLens.Platform.Testing;

[assembly: KitLens.TestSupport.FailOnUnexpectedLoggedErrors]
