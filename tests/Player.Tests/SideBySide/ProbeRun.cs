using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Player.Tests;

/// <summary>
/// A run of the assembly's own runner over a few probe classes and nothing else, with a bound of its own: what the
/// runner does with them is seen apart from the tests the real run has beside them. The probes are internal, so that
/// the real run does not find them; each of their facts and each row of their theories is a case.
/// </summary>
internal static class ProbeRun
{
    /// <summary>What the run's cases did: passed and failed, and each passed case's output by its display name.</summary>
    public sealed record Outcome(int Total, int Failed, IReadOnlyList<string> Failures, IReadOnlyDictionary<string, string> Outputs);

    public static async Task<Outcome> RunAsync(params Type[] probes)
    {
        var assembly = new TestAssembly(Reflector.Wrap(typeof(ProbeRun).Assembly));
        var named = new Dictionary<string, TestCollection>();
        var cases = new List<IXunitTestCase>();
        foreach (var type in probes)
        {
            var name = type.GetCustomAttributesData().FirstOrDefault(a => a.AttributeType == typeof(CollectionAttribute))?.ConstructorArguments[0].Value as string;
            var collection = name == null
                ? new TestCollection(assembly, null, "Test collection for " + type.FullName)
                : named.TryGetValue(name, out var shared) ? shared : named[name] = new TestCollection(assembly, null, name);
            var testClass = new TestClass(collection, Reflector.Wrap(type));
            foreach (var method in type.GetMethods().Where(m => m.GetCustomAttribute<FactAttribute>() != null))
            {
                var testMethod = new TestMethod(testClass, Reflector.Wrap(method));
                var rows = method.GetCustomAttributes<InlineDataAttribute>().SelectMany(d => d.GetData(method)).ToList();
                if (rows.Count == 0) cases.Add(Case(testMethod, null));
                foreach (var row in rows) cases.Add(Case(testMethod, row));
            }
        }
        var results = new Results();
        RunSummary summary;
        using (var runner = new SideBySideAssemblyRunner(assembly, cases, new NullMessageSink(), results, new Unlimited()))
            summary = await runner.RunAsync();
        return new Outcome(summary.Total, summary.Failed, results.Failures, results.Outputs);
    }

    private static XunitTestCase Case(TestMethod method, object[]? row) =>
        new(new NullMessageSink(), TestMethodDisplay.ClassAndMethod, TestMethodDisplayOptions.None, method, row);

    private sealed class Results : LongLivedMarshalByRefObject, IMessageSink
    {
        public List<string> Failures { get; } = [];

        public Dictionary<string, string> Outputs { get; } = [];

        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestFailed failed)
                lock (Failures) Failures.Add(failed.Test.DisplayName + ": " + string.Join(" ", failed.Messages) + "\n" + string.Join("\n", failed.StackTraces));
            if (message is ITestPassed passed)
                lock (Outputs) Outputs[passed.Test.DisplayName] = passed.Output;
            return true;
        }
    }

    // xunit's own bound on threads stays off, so the run leaves the calling thread's context alone; the assembly's
    // bound is then the machine's cores, which a test that runs alone takes whole all the same
    private sealed class Unlimited : ITestFrameworkExecutionOptions
    {
        public TValue GetValue<TValue>(string name) => name == "xunit.execution.MaxParallelThreads" ? (TValue)(object)(-1) : default!;

        public void SetValue<TValue>(string name, TValue value) => throw new NotSupportedException();
    }
}
