// The fuzzers judge every line the process logs, and the kill loop and the soak time whole runs in real
// seconds: the harness runs one test at a time, so that none reads or slows another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
