/*
 * Checks that ThreadAllocatedColumn reports, as text, the average bytes a benchmark call allocates
 * on its own thread. Case and Cases turn the nested fixture classes into BenchmarkDotNet cases,
 * which the tests pass straight to Measure without a benchmark run. The fixtures cover allocation
 * by another thread, allocation outside the measured calls, parameters with arguments and set-up,
 * and failures, which give the text "error" and a report on the error stream.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Running;

namespace Bench.Tests;

public class ThreadAllocatedColumnTests
{
    [Theory]
    [InlineData(nameof(Fixture.Nothing), "0 B")]
    [InlineData(nameof(Fixture.NothingWhileAnotherThreadAllocates), "0 B")]
    [InlineData(nameof(Fixture.OneObject), "24 B")]
    [InlineData(nameof(Fixture.OneObjectWhileAnotherThreadAllocates), "24 B")]
    [InlineData(nameof(Fixture.OneObjectInTheMeasuredHundredCalls), "0.24 B")]
    [InlineData(nameof(Fixture.OnlyWhileWarmingUp), "0 B")]
    public void CountsOnlyTheBenchmarksOwnThread(string method, string expected)
    {
        // A bare object takes 24 bytes in a 64-bit process, so one object in a hundred measured
        // calls averages 24 / 100 = 0.24 B.
        Assert.Equal(expected, new ThreadAllocatedColumn(100).Measure(Case<Fixture>(method)));
    }

    [Fact]
    public void SetsTheCasesParametersAndArgumentsAndRunsItsSetUp()
    {
        var column = new ThreadAllocatedColumn(10);
        // Sorting the tuples by count and then by argument frees the check from the order in which
        // cases are listed. The largest case makes 3 + 2 objects a call, 5 * 24 = 120 B.
        var values = Cases<ParameterFixture>()
            .Select(c => ((int)c.Parameters["Count"], (int)c.Parameters["extra"], column.Measure(c))).Order().ToArray();
        // Objects per call: the parameter's count (as the set-up read it) plus the argument.
        Assert.Equal([(1, 0, "24 B"), (1, 2, "72 B"), (3, 0, "72 B"), (3, 2, "120 B")], values);
    }

    [Theory]
    [InlineData(nameof(FailingFixture.SetUpThrows), "set-up failed")]
    [InlineData(nameof(FailingFixture.CallThrows), "call failed")]
    [InlineData(nameof(FailingFixture.Awaitable), "synchronous benchmarks only")]
    public void AFailureShowsAsAnErrorWithItsCause(string method, string cause)
    {
        // The flag is static because the test never holds the fixture instance, so it must be
        // cleared before each case or an earlier case could leave it true.
        FailingFixture.CleanedUp = false;
        var error = new StringWriter();
        // Console.Error belongs to the whole process. The finally block puts it back even if
        // Measure throws, or later output would land in this buffer.
        var previous = Console.Error;
        Console.SetError(error);
        string value;
        try
        {
            value = new ThreadAllocatedColumn(10).Measure(Case<FailingFixture>(method));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal("error", value);
        Assert.Contains(cause, error.ToString());
        // This text opens a stack trace line, so the report must carry the trace as well as the
        // message.
        Assert.Contains("   at ", error.ToString());
        // what was set up is cleaned up even when a call throws
        Assert.Equal(method == nameof(FailingFixture.CallThrows), FailingFixture.CleanedUp);
    }

    /// <summary>
    /// Single fails if a method yields several cases, so this helper suits only benchmarks without
    /// parameters or arguments.
    /// </summary>
    private static BenchmarkCase Case<T>(string method) => Cases<T>().Single(c => c.Descriptor.WorkloadMethod.Name == method);

    private static BenchmarkCase[] Cases<T>() => BenchmarkConverter.TypeToBenchmarks(typeof(T)).BenchmarksCases;

    public class Fixture
    {
        /// <summary>
        /// Storing each object in a field keeps the allocation from being optimised away.
        /// </summary>
        private object? _kept;
        private int _calls;
        private Thread? _other;
        /// <summary>
        /// An auto-reset event lets one wait through for each Set, so the two threads take strict
        /// turns.
        /// </summary>
        private readonly AutoResetEvent _go = new(false), _done = new(false);
        private volatile bool _stop;

        /// <summary>
        /// Only the two targets get the second thread; the other benchmarks run without it.
        /// </summary>
        [GlobalSetup(Targets = [nameof(NothingWhileAnotherThreadAllocates), nameof(OneObjectWhileAnotherThreadAllocates)])]
        public void StartOtherThread()
        {
            _other = new Thread(() =>
            {
                while (true)
                {
                    _go.WaitOne();
                    if (_stop) return;
                    _kept = new byte[4096];
                    _done.Set();
                }
            });
            _other.Start();
        }

        [GlobalCleanup(Targets = [nameof(NothingWhileAnotherThreadAllocates), nameof(OneObjectWhileAnotherThreadAllocates)])]
        public void StopOtherThread()
        {
            // The flag must be set before the wake-up. Otherwise the thread could see it false,
            // allocate once more and wait for ever, and Join would never return.
            _stop = true;
            _go.Set();
            _other!.Join();
        }

        [Benchmark] public void Nothing() => _calls++;

        [Benchmark] public void OneObject() => _kept = new object();

        // The other thread allocates 4 KB while this call waits for it, every call.
        [Benchmark]
        public void NothingWhileAnotherThreadAllocates()
        {
            _go.Set();
            _done.WaitOne();
        }

        [Benchmark]
        public void OneObjectWhileAnotherThreadAllocates()
        {
            NothingWhileAnotherThreadAllocates();
            _kept = new object();
        }

        [Benchmark]
        public void OneObjectInTheMeasuredHundredCalls()
        {
            // Call 150 has to fall among the hundred measured calls, after the warm-up ones.
            if (++_calls == 150) _kept = new object();
        }

        [Benchmark]
        public void OnlyWhileWarmingUp()
        {
            // The first hundred calls must all be warm-up for the expected 0 B to hold.
            if (++_calls <= 100) _kept = new object();
        }
    }

    public class ParameterFixture
    {
        private object? _kept;
        private object[] _perCall = [];

        [Params(1, 3)] public int Count { get; set; }

        /// <summary>
        /// Count has to be set before this runs, since the array's length carries it into Objects.
        /// The array itself is allocated outside the measured calls.
        /// </summary>
        [GlobalSetup]
        public void Setup() => _perCall = new object[Count];

        [Benchmark]
        [Arguments(0)]
        [Arguments(2)]
        public void Objects(int extra)
        {
            for (var i = 0; i < _perCall.Length + extra; i++) _kept = new object();
        }
    }

    public class FailingFixture
    {
        public static bool CleanedUp;

        [GlobalSetup(Target = nameof(SetUpThrows))]
        public void ThrowingSetup() => throw new InvalidOperationException("set-up failed");

        /// <summary>
        /// This has no target, so it applies to all three benchmarks, yet the test expects it to
        /// run only for CallThrows, the one case that gets past its set-up.
        /// </summary>
        [GlobalCleanup]
        public void Cleanup() => CleanedUp = true;

        [Benchmark] public void SetUpThrows() { }

        [Benchmark] public void CallThrows() => throw new InvalidOperationException("call failed");

        /// <summary>
        /// The task is already complete, and the case must still be refused.
        /// </summary>
        [Benchmark] public Task Awaitable() => Task.CompletedTask;
    }
}
