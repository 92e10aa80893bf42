// The registry, the runner's language and menu count, and the content store are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
