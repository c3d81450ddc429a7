// Hosts set a process-wide current host, so engine tests run one at a time too.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
