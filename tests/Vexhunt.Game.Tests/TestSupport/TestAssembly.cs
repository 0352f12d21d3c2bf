// The engine console is one static list of sinks for the whole process, and tests of several subsystems read
// what reaches it; run concurrently, each would see the others' lines. So the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
