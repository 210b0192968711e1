// Some tests run the launcher in-process and read what it writes to the console: one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
