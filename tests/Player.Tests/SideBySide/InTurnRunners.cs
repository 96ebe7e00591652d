/*
 * Carries the assembly's TestBound down xunit's chain of runners, from collection to class to
 * method, so that it reaches the point where a single case starts. The first two runners change
 * nothing but which runner comes next; the last one runs each case through the bound. As xunit's
 * base runners await one class, method and case before the next, a collection asks for a place for
 * one case at a time.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Player.Tests;

/// <summary>
/// A named collection's tests (<see cref="InHostCollection"/>), run in turn as xunit runs them, each under the
/// assembly's bound: it takes a place beside the other tests, so a test that runs alone has none of them beside it.
/// </summary>
internal sealed class InTurnCollectionRunner(ITestCollection testCollection, IEnumerable<IXunitTestCase> testCases,
    IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource, TestBound running)
    : XunitTestCollectionRunner(testCollection, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource)
{
    /// <summary>
    /// The aggregator is copied, so exceptions gathered for one class do not spill into the next
    /// one's. The fixture mappings are handed on because this runner made the collection's fixtures
    /// and the class runner needs them to build constructor arguments.
    /// </summary>
    protected override Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases) =>
        new InTurnClassRunner(testClass, @class, testCases, DiagnosticMessageSink, MessageBus, TestCaseOrderer, new ExceptionAggregator(Aggregator),
            CancellationTokenSource, CollectionFixtureMappings, running).RunAsync();
}

internal sealed class InTurnClassRunner(ITestClass testClass, IReflectionTypeInfo @class, IEnumerable<IXunitTestCase> testCases,
    IMessageSink diagnosticMessageSink, IMessageBus messageBus, ITestCaseOrderer testCaseOrderer, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource, IDictionary<Type, object> collectionFixtureMappings, TestBound running)
    : XunitTestClassRunner(testClass, @class, testCases, diagnosticMessageSink, messageBus, testCaseOrderer, aggregator, cancellationTokenSource,
        collectionFixtureMappings)
{
    protected override Task<RunSummary> RunTestMethodAsync(ITestMethod testMethod, IReflectionMethodInfo method, IEnumerable<IXunitTestCase> testCases,
        object[] constructorArguments) =>
        new InTurnMethodRunner(testMethod, Class, method, testCases, DiagnosticMessageSink, MessageBus, new ExceptionAggregator(Aggregator),
            CancellationTokenSource, constructorArguments, running).RunAsync();
}

internal sealed class InTurnMethodRunner(ITestMethod testMethod, IReflectionTypeInfo @class, IReflectionMethodInfo method,
    IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageBus messageBus, ExceptionAggregator aggregator,
    CancellationTokenSource cancellationTokenSource, object[] constructorArguments, TestBound running)
    : XunitTestMethodRunner(testMethod, @class, method, testCases, diagnosticMessageSink, messageBus, aggregator, cancellationTokenSource,
        constructorArguments)
{
    /// <summary>
    /// The base call is passed as a delegate, so the case starts only when the bound invokes it.
    /// The mark is looked up for each case, on its method and its class, so one collection can mix
    /// lone tests with ordinary ones.
    /// </summary>
    protected override Task<RunSummary> RunTestCaseAsync(IXunitTestCase testCase) =>
        running.RunAsync(RunsAloneAttribute.Marks(testCase), () => base.RunTestCaseAsync(testCase), new RunSummary(), CancellationTokenSource.Token);
}
