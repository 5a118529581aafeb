// The engine keeps one current runtime per process, and the window library one window, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
