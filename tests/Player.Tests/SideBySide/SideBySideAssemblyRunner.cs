using Xunit.Abstractions;
using Xunit.Sdk;

namespace Player.Tests;

/// <summary>
/// Runs the tests of a class that names no collection side by side and those of a named collection in turn, all under
/// one bound of tests running at once for the whole assembly.
/// </summary>
internal sealed class SideBySideAssemblyRunner : XunitTestAssemblyRunner
{
    private readonly TestBound _running;

    public SideBySideAssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink,
        IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : base(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        var told = executionOptions.MaxParallelThreads() ?? 0;
        var atOnce = told > 0 ? told : Environment.ProcessorCount;
        _running = new TestBound(atOnce);
        // Each running test blocks its thread on a Player process; the servers the tests run in this process (patch,
        // realm, web) answer on the pool's other threads, which must not wait for the pool to grow.
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, atOnce + Environment.ProcessorCount), completions);
    }

    public override void Dispose()
    {
        _running.Dispose();
        base.Dispose();
    }

    protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
        IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
    {
        var cases = testCases.ToList();
        if (cases.Any(c => c.TestMethod.TestClass.Class.GetCustomAttributes(typeof(CollectionAttribute)).Any()))
            return new InTurnCollectionRunner(testCollection, cases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
                new ExceptionAggregator(Aggregator), cancellationTokenSource, _running).RunAsync();
        return new SideBySideCollectionRunner(testCollection, cases, DiagnosticMessageSink, messageBus, TestCaseOrderer,
            new ExceptionAggregator(Aggregator), cancellationTokenSource, _running).RunAsync();
    }
}
