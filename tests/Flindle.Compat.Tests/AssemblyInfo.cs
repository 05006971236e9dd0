// The progress record and the data directory are process-wide statics.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
