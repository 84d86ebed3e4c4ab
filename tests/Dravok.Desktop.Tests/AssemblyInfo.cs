// engine statics (preferences, resources, the log) are shared: run tests one at a time
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
