using System.Linq.Expressions;
using System.Reflection;
using BenchmarkDotNet.Running;

namespace Bench;

/// <summary>
/// Bytes one call of a benchmark allocates on the thread that makes it. The process-wide counter that
/// BenchmarkDotNet's Allocated column reads also takes in whatever the runner's and the benchmark's other threads
/// allocate meanwhile, which hides a true 0 B in an in-process run.
/// </summary>
public static class ThreadAllocation
{
    /// <summary>
    /// Makes the benchmark's object as the runner does (parameters, global and iteration set-up), makes
    /// <paramref name="calls"/> calls to let pools and caches settle, then measures as many more on this thread.
    /// </summary>
    public static double PerCall(BenchmarkCase benchmarkCase, int calls)
    {
        ArgumentNullException.ThrowIfNull(benchmarkCase);
        ArgumentOutOfRangeException.ThrowIfLessThan(calls, 1);
        var descriptor = benchmarkCase.Descriptor;
        var instance = Activator.CreateInstance(descriptor.Type)!;
        foreach (var parameter in benchmarkCase.Parameters.Items.Where(p => !p.IsArgument))
            SetMember(instance, parameter.Name, parameter.Value);
        var arguments = benchmarkCase.Parameters.Items.Where(p => p.IsArgument).Select(p => p.Value).ToArray();
        var call = Compile(instance, descriptor.WorkloadMethod, arguments);

        Run(descriptor.GlobalSetupMethod, instance);
        try
        {
            Run(descriptor.IterationSetupMethod, instance);
            try
            {
                return PerCall(call, calls);
            }
            finally
            {
                Run(descriptor.IterationCleanupMethod, instance);
            }
        }
        finally
        {
            Run(descriptor.GlobalCleanupMethod, instance);
        }
    }

    /// <summary>Bytes per call of <paramref name="call"/> on this thread, after as many calls to warm up.</summary>
    public static double PerCall(Action call, int calls)
    {
        ArgumentNullException.ThrowIfNull(call);
        ArgumentOutOfRangeException.ThrowIfLessThan(calls, 1);
        for (var i = 0; i < calls; i++) call();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < calls; i++) call();
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / calls;
    }

    // A compiled call discards the result without boxing it and passes the arguments without an array per call,
    // so the measurement adds nothing of its own.
    private static Action Compile(object instance, MethodInfo method, object?[] arguments)
    {
        if (IsAwaitable(method.ReturnType))
            throw new NotSupportedException($"{method.DeclaringType?.Name}.{method.Name} returns {method.ReturnType.Name}: per-thread allocation is measured for synchronous benchmarks only.");
        var parameters = method.GetParameters();
        if (parameters.Length != arguments.Length)
            throw new ArgumentException($"{method.Name} takes {parameters.Length} arguments, the case gives {arguments.Length}.");
        var values = parameters.Select((p, i) => (Expression)Expression.Constant(arguments[i], p.ParameterType));
        var target = method.IsStatic ? null : Expression.Constant(instance);
        return Expression.Lambda<Action>(Expression.Call(target, method, values)).Compile();
    }

    private static void Run(MethodInfo? method, object instance) =>
        method?.Invoke(method.IsStatic ? null : instance, BindingFlags.DoNotWrapExceptions, null, null, null);

    private static bool IsAwaitable(Type type) => typeof(Task).IsAssignableFrom(type) || type == typeof(ValueTask)
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ValueTask<>));

    private static void SetMember(object instance, string name, object? value)
    {
        const BindingFlags Members = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static;
        var type = instance.GetType();
        if (type.GetProperty(name, Members) is { } property) property.SetValue(property.GetMethod!.IsStatic ? null : instance, value);
        else if (type.GetField(name, Members) is { } field) field.SetValue(field.IsStatic ? null : instance, value);
        else throw new MissingMemberException(type.Name, name);
    }
}
