using Engine.Lua;

namespace Engine.Tests.Lua;

public enum Shade
{
    Dark = 0,
    Light = 1,
    Bright = 5,
}

public struct Box
{
    public int Size;

    public string Label { get; set; }

    public readonly int Twice() => Size * 2;
}

/// <summary>A value type without references: the scripts hold it in its userdata itself.</summary>
public struct Spot
{
    public Spot(float x, float y)
    {
        X = x;
        Y = y;
    }

    public float X;

    public float Y { get; set; }

    public readonly float Length() => MathF.Sqrt(X * X + Y * Y);

    public static Spot Lerp(Spot a, Spot b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    public static string Pick(Spot spot) => "spot " + spot.X;

    public static string Pick(Box box) => "box " + box.Size;

    public override readonly string ToString() => $"Spot({X}, {Y})";
}

public class Animal : IDestroyable
{
    public Animal() { }

    public Animal(string name) => Name = name;

    public string Name { get; set; } = "animal";

    public bool IsDestroyed { get; set; }

    public Shade Shade { get; set; }

    public int Age => throw new InvalidOperationException("age unknown");

    public Box Box = new() { Size = 3, Label = "b" };

    public Spot Home = new(1, 2);

    public virtual string Speak() => "...";

    public static int Add(int a, int b) => a + b;

    public string Describe(int count) => $"int {count}";

    public string Describe(string text) => $"string {text}";

    public string Describe(Animal other) => $"animal {other.Name}";

    public string Describe(int a, int b = 7) => $"two {a} {b}";

    public bool TryFind(string key, out int value)
    {
        value = key.Length;
        return key.Length > 0;
    }

    public void Bump(ref int value) => value++;

    public Action<int>? OnStep;

    public event Action<string>? Said;

    public void Say(string text) => Said?.Invoke(text);

    public static Func<int, int>? Transform { get; set; }

    /// <summary>Nil stops the steps.</summary>
    public void Listen(Action<int>? step) => OnStep = step;

    public int Step(Func<int, int> step, int value) => step(value);

    public static int RunTransform(int x) => Transform?.Invoke(x) ?? -1;

    public void Throw() => throw new InvalidOperationException("thrown from C#");

    public int CallBack(ScriptFunction function) => function.Invoke<int, int>(41);

    public void CallPlain(ScriptFunction function) => function.Call();

    public override string ToString() => "Animal " + Name;

    public const int Legs = 4;

    public static readonly string Kingdom = "animalia";

    [LuaHide]
    public void Hidden() { }

    public T Generic<T>(T value) => value;
}

public class Dog : Animal
{
    public Dog() { }

    public Dog(string name) : base(name) { }

    public override string Speak() => "woof";

    public int Fetch(int times) => times * 10;

    public int Bark(int times) => times * 3;
}

/// <summary>Derived but not bound itself: takes its bound parent's members.</summary>
public class Puppy : Dog;

public static class Maths
{
    public static double Half(double value) => value / 2;

    /// <summary>Holds the calling thread off the CPU.</summary>
    public static void Rest(int milliseconds) => Thread.Sleep(milliseconds);

    /// <summary>Runs the calling thread for the CPU time given, then holds it off the CPU: a call past its limit that then waits.</summary>
    public static void WorkThenRest(int workMilliseconds, int restMilliseconds)
    {
        var clock = Engine.ThreadCpuClock.OfThisThread();
        long until = clock.Now() + workMilliseconds * System.Diagnostics.Stopwatch.Frequency / 1000;
        while (clock.Now() < until)
        {
        }
        Thread.Sleep(restMilliseconds);
    }

    public static string Join(string?[]? parts) => parts == null ? "none" : string.Join("|", parts.Select(p => p ?? "null"));

    public static float Total(float[] values) => values.Sum();

    public static int Sizes(Box[] boxes) => boxes.Sum(b => b.Size);

    public static long Sum(long a, long b) => a + b;

    public static object? Echo(object? value) => value;

    public static long Twice(long a) => a * 2;

    public static void Refuse(string reason) => throw new InvalidOperationException(reason);

    public static int NonNegative(int a) => a >= 0 ? a : throw new ArgumentOutOfRangeException(nameof(a), "negative");

    // numeric overloads, the narrower first: the first one that takes a number decides
    public static string Scale(int value) => "int " + value;

    public static string Scale(double value) => "double " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Fit(byte value) => "byte " + value;

    public static string Fit(long value) => "long " + value;

    // a floating-point first: its test is made before the member's protected region, the string's inside it
    public static string Mix(double value) => "double " + value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Mix(string value) => "string " + value;
}

public class Holder<T>
{
    public static int Count => 2;

    public T? Value { get; set; }
}

/// <summary>Memory a script sizes: judged as it is made, its storage held and resized through its handle.</summary>
public sealed class Tank : IHoldsMemory
{
    private byte[] _storage;

    public Tank(int bytes)
    {
        LuaState.JudgeForScript(bytes, Named(bytes));
        _storage = new byte[bytes];
    }

    public int Size => _storage.Length;

    public Tank Fill(int bytes)
    {
        LuaState.Holding(this, bytes, _ => Named(bytes));
        _storage = new byte[bytes];
        return this;
    }

    public TankView View() => new(this);

    /// <summary>Bytes made with no judgement of their own: only their entry into the scripts' world counts them.</summary>
    public static byte[] Bytes(int count) => new byte[count];

    long IHoldsMemory.HeldBytes => _storage.Length;

    private static string Named(int bytes) => $"a tank of {bytes} bytes";
}

/// <summary>A handle that reaches a tank's memory without holding any of its own.</summary>
public sealed class TankView(Tank tank) : IUsesHeldMemory
{
    public int Size => tank.Size;

    IHoldsMemory IUsesHeldMemory.HeldMemory => tank;
}

[LuaBindList(typeof(object), typeof(Shade), typeof(Box), typeof(Spot), typeof(Animal), typeof(Dog), typeof(Maths), typeof(Holder<Animal>), typeof(Tank), typeof(TankView))]
public static partial class TestBindings;
