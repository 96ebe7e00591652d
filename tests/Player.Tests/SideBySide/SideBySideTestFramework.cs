using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestFramework("Player.Tests.SideBySideTestFramework", "Player.Tests")]

namespace Player.Tests;

/// <summary>
/// xunit as it is, but for how far the tests go side by side: a test of a class that names no collection is a
/// collection of its own, so the Player runs of one class go side by side as those of different classes do, as many
/// at once as the run's parallel threads (the machine's cores unless told). A class's fixtures are still made once
/// and shared by its tests. The tests of a named collection (<see cref="InHostCollection"/>) run in turn, as xunit
/// runs a collection.
/// </summary>
public sealed class SideBySideTestFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformation, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformation, diagnostics)
    {
        // xunit's own executor has this shape: the runner reports through the sinks, and its end is the run's end
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new SideBySideAssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }
}
