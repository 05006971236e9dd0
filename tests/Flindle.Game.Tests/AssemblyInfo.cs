// The progress record, the log tail, settings and the data directory are process-wide statics.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
