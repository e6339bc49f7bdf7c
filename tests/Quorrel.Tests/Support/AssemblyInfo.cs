// The engine and the game keep class-level state (the running engine, the round flags), as the game expects;
// tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
