// The game keeps its state in process-wide statics (the preference store, the event bus, the
// start-up object, the current world); tests that swap them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
