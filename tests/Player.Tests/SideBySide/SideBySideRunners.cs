using Xunit.Abstractions;
using Xunit.Sdk;

namespace Player.Tests;

/// <summary>A class's collection whose class runs its tests side by side.</summary>
internal sealed class SideBySideCollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases,
    IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource, TestBound running)
    : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
{
    protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
        new SideBySideClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator),
            CancellationTokenSource, CollectionFixtureMappings, running).RunAsync();
}

/// <summary>
/// Runs a class's methods at once, its fixtures made once for all of them as xunit makes them; each test gets its
/// own constructor arguments, so that a test's output helper is its own.
/// </summary>
internal sealed class SideBySideClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases,
    IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource, IDictionary<Type, object> collectionFixtureMappings, TestBound running)
    : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource,
        collectionFixtureMappings)
{
    protected override async Task<RunSummary> RunTestMethodsAsync()
    {
        var runs = TestCases.GroupBy(c => c.TestMethod.Method.Name)
            .Select(method => Task.Run(() => RunTestMethodAsync(method.First().TestMethod, (IReflectionMethodInfo)method.First().TestMethod.Method,
                method, [])))
            .ToArray();
        var summary = new RunSummary();
        foreach (var run in runs) summary.Aggregate(await run);
        return summary;
    }

    protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
        object[] constructorArguments) =>
        new SideBySideMethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator),
            CancellationTokenSource, CreateTestClassConstructorArguments, running).RunAsync();
}

/// <summary>
/// Runs a method's cases (a theory's rows) at once, each when the assembly's bound lets it; a case marked
/// <see cref="RunsAloneAttribute"/> waits until it holds the whole bound.
/// </summary>
internal sealed class SideBySideMethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method,
    IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource, Func<object[]> constructorArguments, TestBound running)
    : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource, [])
{
    private readonly IMessageSink _diagnostics = diagnosticMessageSink;

    protected override async Task<RunSummary> RunTestCasesAsync()
    {
        var runs = TestCases.Select(testCase => Task.Run(() => RunBoundedAsync(testCase))).ToArray();
        var summary = new RunSummary();
        foreach (var run in runs) summary.Aggregate(await run);
        return summary;
    }

    private Task<RunSummary> RunBoundedAsync(IXunitTestCase testCase) =>
        running.RunAsync(RunsAloneAttribute.Marks(testCase),
            () => testCase.RunAsync(_diagnostics, MessageBus, constructorArguments(), new ExceptionAggregator(Aggregator), CancellationTokenSource),
            new RunSummary(), CancellationTokenSource.Token);
}
