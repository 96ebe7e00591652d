using Engine.Platform.Android;

namespace Game.Tests.Platform;

/// <summary>One Java call as the activity received it.</summary>
public sealed record JavaCall(string Method, object?[] Args)
{
    public Type?[] ArgTypes => Args.Select(a => a?.GetType()).ToArray();
}

/// <summary>
/// Stands in for the Java virtual machine: the player class whose "currentActivity" is one recorded activity.
/// The activity answers by method name from <see cref="Results"/> (or with a neutral value) and counts
/// released handles, so the tests see every call, its argument order and types, and the handle discipline.
/// </summary>
public sealed class JavaActivityDouble : IJavaBridge
{
    public List<JavaCall> Calls { get; } = [];

    public Dictionary<string, object?> Results { get; } = new();

    public Dictionary<string, Exception> Failures { get; } = new();

    public int ClassHandlesMade { get; private set; }

    public int HandlesReleased { get; private set; }

    public int Attached { get; private set; }

    /// <summary>Runnables handed to "runOnUiThread", run by the test as the UI thread would.</summary>
    public List<Action> UiThreadQueue { get; } = [];

    public IEnumerable<string> Methods => Calls.Select(c => c.Method);

    public IJavaObject FindClass(string className)
    {
        Assert.Equal(AndroidJava.PlayerClassName, className);
        ClassHandlesMade++;
        return new Handle(this, isClass: true);
    }

    public void AttachCurrentThread() => Attached++;

    public JavaCall Single(string method) => Assert.Single(Calls, c => c.Method == method);

    private sealed class Handle(JavaActivityDouble owner, bool isClass) : IJavaObject
    {
        public void Call(string methodName, params object?[] args) => Record(methodName, args);

        public TResult Call<TResult>(string methodName, params object?[] args)
        {
            Record(methodName, args);
            if (typeof(TResult) == typeof(IJavaObject)) return (TResult)(object)new Handle(owner, false);
            if (owner.Results.TryGetValue(methodName, out var value)) return (TResult)value!;
            return (TResult)(typeof(TResult) == typeof(string) ? string.Empty : Activator.CreateInstance(typeof(TResult))!);
        }

        public TResult GetStatic<TResult>(string fieldName)
        {
            Assert.True(isClass, "static fields are read on the class handle");
            Assert.Equal(AndroidJava.CurrentActivityField, fieldName);
            return (TResult)(object)new Handle(owner, false);
        }

        public void Set<TValue>(string fieldName, TValue value) => owner.Calls.Add(new JavaCall("set:" + fieldName, [value]));

        public void Dispose() => owner.HandlesReleased++;

        private void Record(string methodName, object?[] args)
        {
            owner.Calls.Add(new JavaCall(methodName, args));
            if (methodName == "runOnUiThread") owner.UiThreadQueue.Add((Action)args[0]!);
            if (owner.Failures.TryGetValue(methodName, out var failure)) throw failure;
        }
    }
}
