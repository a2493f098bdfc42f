// Every test here fails when it logs an error it does not declare with [ExpectsLoggedError].
[assembly: KitLens.TestSupport.FailOnUnexpectedLoggedErrors]
