// End-to-end runs step their app instances on the test's thread, one flow at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
