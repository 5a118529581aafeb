// The window library keeps one window per process, and the window tests share one virtual display and its
// pointer: tests of this assembly run one at a time. (The engine itself runs any number of games side by side.)
[assembly: CollectionBehavior(DisableTestParallelization = true)]
