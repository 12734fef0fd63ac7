// The UI runs on one thread by design (fonts, glyph atlas and layout caches are shared and
// unsynchronised), so test classes that build scenes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
