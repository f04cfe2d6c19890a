// Real-time races, local-network discovery and two-process tests measure wall-clock timing and share the
// broadcast port: they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
