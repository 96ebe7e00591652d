using System.Reflection;
using System.Runtime.ExceptionServices;

namespace Game;

/// <summary>
/// Lazily created process-wide instance of a plain class. The instance is published only after its
/// constructor has finished, so the lock-free first read never sees a half-built object.
/// <see cref="GameSingletons.ResetAll"/> forgets it with the other plain singletons.
/// </summary>
public class Singleton<T> where T : class
{
    protected static T? s_instance;
    private static readonly object s_objLock = new();

    static Singleton() => GameSingletons.Register(static () => Volatile.Write(ref s_instance, null));

    public static T Instance => singleton;

#pragma warning disable IDE1006 // the script contract names it in lower case
    public static T singleton
#pragma warning restore IDE1006
    {
        get
        {
            var instance = Volatile.Read(ref s_instance);
            if (instance != null) return instance;
            lock (s_objLock)
            {
                instance = s_instance;
                if (instance == null)
                {
                    instance = Create();
                    Volatile.Write(ref s_instance, instance);
                }
                return instance;
            }
        }
    }

    private static T Create()
    {
        try
        {
            return (T)Activator.CreateInstance(typeof(T), nonPublic: true)!;
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
