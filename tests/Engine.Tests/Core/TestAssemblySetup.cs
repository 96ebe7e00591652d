// The engine keeps one current loop, its time and its scenes in static state, so the tests of this
// assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
