// The engine and the game keep one running engine per process (Runtime.Current) and services
// created once per run, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
