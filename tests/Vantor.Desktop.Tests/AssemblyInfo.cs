// raylib keeps one window and one set of loaded fonts for the whole process and is not safe to
// call from two threads: the tests that touch it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
