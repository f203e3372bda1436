// The app's session record, fade and window stack are process-wide singletons, so the tests
// that use them must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
