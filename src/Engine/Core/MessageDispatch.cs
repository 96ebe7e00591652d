/*
 * Sends a method call by name through reflection, either to the behaviours on an object or to a
 * single behaviour. Each path asks the shared cache for a receiver, which Find builds on a miss,
 * then checks Accepts before Invoke, because Invoke assumes that one of its two methods fits.
 * Deliver logs what a called method throws and goes on to the next behaviour, while
 * InvokeParameterless lets it through.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Calls a named method on the behaviours of one object. The method is looked up once per type and name
/// (any visibility, inherited, no parameter or one) and the lookup is cached.
/// </summary>
internal static class MessageDispatch
{
    /// <summary>
    /// A null entry records that the type has no such method, so misses are not searched again
    /// either.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), Receiver?> Cache = new();

    /// <summary>True when at least one behaviour had the method.</summary>
    public static bool Deliver(GameObject target, string methodName, object? value)
    {
        if (!Object.IsAlive(target) || !target.ActiveInHierarchy) return false;
        var received = false;
        // Iterates a copy, since a called method may add or remove components; one destroyed by an
        // earlier call is skipped below.
        foreach (var component in target.ComponentList.ToArray())
        {
            if (component is not Behaviour behaviour || behaviour.IsDestroyed) continue;
            var receiver = Cache.GetOrAdd((behaviour.GetType(), methodName), static key => Receiver.Find(key.Type, key.Name));
            if (receiver == null || !receiver.Accepts(value)) continue;
            // Set before the call, so a method that throws still counts as received.
            received = true;
            try
            {
                receiver.Invoke(behaviour, value);
            }
            catch (Exception exception)
            {
                Debug.LogException(exception);
            }
        }
        return received;
    }

    /// <summary>Calls the behaviour's method of that name without arguments; false when it has none.
    /// The method's exception reaches the caller.</summary>
    public static bool InvokeParameterless(Behaviour behaviour, string methodName)
    {
        var receiver = Cache.GetOrAdd((behaviour.GetType(), methodName), static key => Receiver.Find(key.Type, key.Name));
        if (receiver == null || !receiver.Accepts(null)) return false;
        receiver.Invoke(behaviour, null);
        return true;
    }

    public static bool HasParameterless(Type type, string methodName) =>
        Cache.GetOrAdd((type, methodName), static key => Receiver.Find(key.Type, key.Name))?.Accepts(null) == true;

    private sealed class Receiver(MethodInvoker? withValue, Type? valueType, MethodInvoker? withoutValue)
    {
        public static Receiver? Find(Type type, string name)
        {
            MethodInfo? one = null, none = null;
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Goes from the most derived type up and stops before Behaviour. DeclaredOnly at each
            // level also finds private methods of base types, and the first match of each shape
            // wins, so the two may come from different levels.
            for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
            {
                foreach (var method in t.GetMethods(flags))
                {
                    if (method.Name != name || method.IsGenericMethodDefinition) continue;
                    var parameters = method.GetParameters();
                    if (parameters.Length == 1 && one == null && !parameters[0].ParameterType.IsByRef) one = method;
                    else if (parameters.Length == 0 && none == null) none = method;
                }
            }
            if (one == null && none == null) return null;
            return new Receiver(one == null ? null : MethodInvoker.Create(one), one?.GetParameters()[0].ParameterType,
                none == null ? null : MethodInvoker.Create(none));
        }

        /// <summary>
        /// A parameterless method takes any value; Invoke then drops it.
        /// </summary>
        public bool Accepts(object? value) => withoutValue != null || FitsParameter(value);

        public void Invoke(Behaviour target, object? value)
        {
            try
            {
                if (withValue != null && FitsParameter(value)) withValue.Invoke(target, value);
                else withoutValue!.Invoke(target);
            }
            catch (TargetInvocationException wrapped) when (wrapped.InnerException != null)
            {
                // Rethrows the method's own exception with its stack trace, so callers don't see
                // the reflection wrapper.
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(wrapped.InnerException).Throw();
            }
        }

        /// <summary>
        /// Null fits a reference or nullable parameter. For an int parameter, 5 fits but null and
        /// "5" do not, so Invoke falls back to the parameterless method.
        /// </summary>
        private bool FitsParameter(object? value) =>
            withValue != null && (value == null ? !valueType!.IsValueType || Nullable.GetUnderlyingType(valueType) != null
                : valueType!.IsInstanceOfType(value));
    }
}
