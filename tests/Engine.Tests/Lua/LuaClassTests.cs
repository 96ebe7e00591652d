/*
 * Runs short Lua scripts against C# classes bound under Engine.Tests.Lua and checks member access,
 * inheritance, object identity, struct copies, overload choice, error texts and the object cache.
 * Tests about plain values give a source string to BoundState.Run and compare its first result.
 * Tests that need a C# object inside the script define a global function, fetch it with
 * State.GetFunction and pass the object as an argument. With BeginCall the order is fixed: push
 * the arguments, Run with their count, then read results by position, counting from 1. No two
 * tests share a BoundState, so globals and cached objects don't carry over.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public class LuaClassTests
{
    /// <summary>
    /// Run hands results back as object, so expected values are written as long for Lua integers
    /// and double for floats. Enums cross as integers: Shade.Bright stored on an instance reads
    /// back as 5. Hidden, Generic and GetType read as nil and raise nothing, while GetHashCode can
    /// still be called.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Tests.Lua.Animal.Add(2, 3)", 5L)]
    [InlineData("return Engine.Tests.Lua.Maths.Half(3)", 1.5)]
    [InlineData("return Engine.Tests.Lua.Maths.Sum(-4, 1)", -3L)]
    [InlineData("return Engine.Tests.Lua.Animal('rex').Name", "rex")]
    [InlineData("return Engine.Tests.Lua.Animal():Speak()", "...")]
    [InlineData("return Engine.Tests.Lua.Animal.Legs", 4L)]
    [InlineData("return Engine.Tests.Lua.Animal.Kingdom", "animalia")]
    [InlineData("return tostring(Engine.Tests.Lua.Animal('rex'))", "Animal rex")]
    [InlineData("return Engine.Tests.Lua.Shade.Bright", 5L)]
    [InlineData("return Engine.Tests.Lua.Shade.Light", 1L)]
    [InlineData("local a = Engine.Tests.Lua.Animal(); a.Shade = Engine.Tests.Lua.Shade.Bright; return a.Shade", 5L)]
    [InlineData("local a = Engine.Tests.Lua.Animal(); a.Name = 'x'; return a.Name", "x")]
    [InlineData("return Engine.Tests.Lua.Animal().Hidden", null)]
    [InlineData("return Engine.Tests.Lua.Animal().Generic", null)]
    [InlineData("return Engine.Tests.Lua.Animal().GetType", null)]
    [InlineData("return Engine.Tests.Lua.Animal():GetHashCode() ~= nil", true)]
    public void MembersAreReachedAsTheirKindSays(string source, object? expected)
    {
        using var lua = new BoundState();
        Assert.Equal(expected, lua.Run(source));
    }

    /// <summary>
    /// Dog's table answers for its parent's members as well as its own. Speak shows that the
    /// derived version wins, giving woof where an Animal gives "...". Equals is false because the
    /// two constructor calls make two separate objects.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Tests.Lua.Dog('fido'):Speak()", "woof")]
    [InlineData("return Engine.Tests.Lua.Dog('fido').Name", "fido")]
    [InlineData("return Engine.Tests.Lua.Dog():Fetch(2)", 20L)]
    [InlineData("return Engine.Tests.Lua.Dog.Add(1, 1)", 2L)]
    [InlineData("return Engine.Tests.Lua.Dog.Legs", 4L)]
    [InlineData("return Engine.Tests.Lua.Dog():Equals(Engine.Tests.Lua.Dog())", false)]
    public void InheritedMembersAreReachedThroughTheParent(string source, object? expected)
    {
        using var lua = new BoundState();
        Assert.Equal(expected, lua.Run(source));
    }

    /// <summary>
    /// Lookup must settle on Dog, the closest bound ancestor of Puppy. Stopping at Animal would
    /// give "..." for Speak; here Speak gives woof and Fetch(1) gives 10, which the script joins
    /// into woof10.
    /// </summary>
    [Fact]
    public void AnObjectOfAnUnboundClassTakesItsNearestBoundParent()
    {
        using var lua = new BoundState();
        lua.Run("function speak(x) return x:Speak() .. x:Fetch(1) end");
        using var speak = lua.State.GetFunction("speak")!;
        Assert.Equal("woof10", speak.Invoke<Puppy, string>(new Puppy()));
    }

    /// <summary>
    /// rawequal bypasses any __eq metamethod, so true means both pushes gave the very same userdata
    /// and not two that merely compare equal. Scripts depend on this when they use objects as table
    /// keys.
    /// </summary>
    [Fact]
    public void OneObjectIsOneUserdata()
    {
        using var lua = new BoundState();
        var animal = new Animal();
        lua.Run("function same(a, b) return rawequal(a, b) end");
        using var same = lua.State.GetFunction("same")!;
        using var call = same.BeginCall();
        call.Push(animal);
        call.Push(animal);
        call.Run(2);
        Assert.True(call.Result<bool>());
    }

    [Fact]
    public void HandingScriptsAnObjectTheyAlreadyHoldAllocatesNothing()
    {
        using var lua = new BoundState();
        var animal = new Animal();
        lua.Run("function same(a, b) return rawequal(a, b) end");
        using var same = lua.State.GetFunction("same")!;
        void Call()
        {
            using var call = same.BeginCall();
            call.Push(animal);
            call.Push(animal);
            call.Run(2);
            Assert.True(call.Result<bool>());
        }
        // This first call stays outside the measurement, so creating the userdata and other
        // first-use work isn't charged to the loop below.
        Call();

        // A hundred calls make two hundred pushes of an object the state already knows. The
        // expected total is exactly 0 bytes, so even one small allocation per call would fail.
        Assert.Equal(0, ThreadAllocation.Least(3, () =>
        {
            for (var i = 0; i < 100; i++) Call();
        }));
    }

    [Fact]
    public void ADestroyedObjectReadsAsNilAndIsRefusedAsTarget()
    {
        using var lua = new BoundState();
        var animal = new Animal("gone");
        lua.Run("function keep(a) kept = a; return a == nil end");
        using var keep = lua.State.GetFunction("keep")!;
        Assert.False(keep.Invoke<Animal, bool>(animal));
        animal.IsDestroyed = true;
        // This has to run before keep is called again. The second call overwrites kept with nil,
        // after which reading kept.Name would fail as an index into nil and not with the text
        // about a live object.
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("return kept.Name"));
        Assert.Contains("expect a live Engine.Tests.Lua.Animal at position 1", error.Message);
        // Lua does not consult __eq when a userdata is compared with nil, so a true result here
        // means that the destroyed object was passed as a real nil.
        Assert.True(keep.Invoke<Animal, bool>(animal));
    }

    [Fact]
    public void ADestroyedSceneObjectReadsAsNil()
    {
        // The loop object itself is discarded; what matters is that it has been constructed before
        // the GameObject is made and destroyed.
        _ = new EngineLoop();
        using var lua = new BoundState();
        var go = new GameObject("gone");
        lua.Run("function isnil(o) return o == nil end");
        using var isNil = lua.State.GetFunction("isnil")!;
        Assert.False(isNil.Invoke<GameObject, bool>(go));
        Object.DestroyImmediate(go);
        Assert.True(isNil.Invoke<GameObject, bool>(go));
    }

    /// <summary>
    /// Reading a.Box gives the script its own copy. Setting b.Size to 9 must be written back into
    /// b, or b.Size would still read 3 and Twice would not give 18. The animal's Box keeps Size 3,
    /// seen both from the script through a.Box.Size and from C# after the call.
    /// </summary>
    [Fact]
    public void ValueTypesAreCopiesAndASetterWritesItsCopyBack()
    {
        using var lua = new BoundState();
        var animal = new Animal();
        lua.Run("function poke(a) local b = a.Box; b.Size = 9; b.Label = 'new'; return b.Size, b.Label, a.Box.Size, b:Twice() end");
        using var poke = lua.State.GetFunction("poke")!;
        using var call = poke.BeginCall();
        call.Push(animal);
        call.Run(1);
        Assert.Equal(9, call.Result<int>(1));
        Assert.Equal("new", call.Result<string>(2));
        Assert.Equal(3, call.Result<int>(3));
        Assert.Equal(18, call.Result<int>(4));
        Assert.Equal(3, animal.Box.Size);
    }

    /// <summary>
    /// The assignment takes the value as it is at that moment. b.Size is 5 when b is stored and 6
    /// afterwards, so finding 5 in the animal shows that its Box is not tied to the script's b.
    /// </summary>
    [Fact]
    public void AssigningAValueTypeStoresACopy()
    {
        using var lua = new BoundState();
        var animal = new Animal();
        lua.Run("function give(a) local b = Engine.Tests.Lua.Box(); b.Size = 5; a.Box = b; b.Size = 6 end");
        using var give = lua.State.GetFunction("give")!;
        give.Call(animal);
        Assert.Equal(5, animal.Box.Size);
    }

    /// <summary>
    /// Argument count narrows the choice first, so Describe(3, 4) reaches the two-argument form,
    /// and then the Lua type decides. A numeric string goes to a string overload where one fits, as
    /// with Describe('3') and Mix('2'), and is converted where none does, as with Scale('3').
    /// Conversion accepts spaces and hex, so ' 0x10 ' becomes byte 16. A float with a whole value
    /// such as 2.0 still fits an int.
    /// </summary>
    [Theory]
    [InlineData("return Engine.Tests.Lua.Animal():Describe(3)", "int 3")]
    [InlineData("return Engine.Tests.Lua.Animal():Describe('x')", "string x")]
    [InlineData("return Engine.Tests.Lua.Animal():Describe(Engine.Tests.Lua.Dog('d'))", "animal d")]
    [InlineData("return Engine.Tests.Lua.Animal():Describe(3, 4)", "two 3 4")]
    [InlineData("return Engine.Tests.Lua.Animal():Describe('3')", "string 3")]
    [InlineData("return Engine.Tests.Lua.Maths.Scale(2)", "int 2")]
    [InlineData("return Engine.Tests.Lua.Maths.Scale(2.0)", "int 2")]
    [InlineData("return Engine.Tests.Lua.Maths.Scale('3')", "int 3")]
    [InlineData("return Engine.Tests.Lua.Maths.Fit(200)", "byte 200")]
    [InlineData("return Engine.Tests.Lua.Maths.Fit(' 0x10 ')", "byte 16")]
    [InlineData("return Engine.Tests.Lua.Maths.Mix(2.5)", "double 2.5")]
    [InlineData("return Engine.Tests.Lua.Maths.Mix(2)", "double 2")]
    [InlineData("return Engine.Tests.Lua.Maths.Mix('2')", "string 2")]
    public void OverloadsAreChosenByCountAndScriptType(string source, string expected)
    {
        using var lua = new BoundState();
        Assert.Equal(expected, lua.Run(source));
    }

    /// <summary>
    /// Three ways to miss: a type that no overload takes, too many arguments, and a table. The
    /// message names the member, so a script writer can find the call.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Lua.Animal():Describe(true)")]
    [InlineData("Engine.Tests.Lua.Animal():Describe(1, 2, 3)")]
    [InlineData("Engine.Tests.Lua.Animal():Describe({})")]
    public void NoMatchingOverloadIsAScriptErrorNamingTheMember(string source)
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));
        Assert.Contains("No matched override function Describe to call", error.Message);
    }

    // a value that is no number matches no numeric overload; a number the first of them cannot take is its bad
    // argument, never a reason to pick a wider one (a writer overloaded by width would write another width)
    [Theory]
    [InlineData("Engine.Tests.Lua.Maths.Scale('x')", "No matched override function Scale to call")]
    [InlineData("Engine.Tests.Lua.Maths.Scale(nil)", "No matched override function Scale to call")]
    [InlineData("Engine.Tests.Lua.Maths.Scale(true)", "No matched override function Scale to call")]
    [InlineData("Engine.Tests.Lua.Maths.Scale()", "No matched override function Scale to call")]
    [InlineData("Engine.Tests.Lua.Maths.Scale(2.5)", "bad argument #1 to 'Scale' (number 2.5 has no integer representation)")]
    [InlineData("Engine.Tests.Lua.Maths.Scale(2^40)", "bad argument #1 to 'Scale' (integer 1099511627776 out of range -2147483648 to 2147483647)")]
    [InlineData("Engine.Tests.Lua.Maths.Fit(300)", "bad argument #1 to 'Fit' (integer 300 out of range 0 to 255)")]
    [InlineData("Engine.Tests.Lua.Maths.Fit(-1)", "bad argument #1 to 'Fit' (integer -1 out of range 0 to 255)")]
    [InlineData("Engine.Tests.Lua.Maths.Mix(true)", "No matched override function Mix to call")]
    [InlineData("Engine.Tests.Lua.Maths.Mix(1, 2)", "No matched override function Mix to call")]
    [InlineData("Engine.Tests.Lua.Animal():Describe(1.5)", "bad argument #2 to 'Describe' (number 1.5 has no integer representation)")]
    public void NumericOverloadsRefuseWhatTheirFirstCannotTake(string source, string message)
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run("local x = 1\nreturn " + source));
        Assert.Contains("chunk:2: " + message, error.Message);
    }

    /// <summary>
    /// Argument numbers count the object itself: a method called with a colon reports its first
    /// written argument as #2, whereas a static method or constructor reports #1. Calling Speak
    /// with a dot puts the number 1 in the object's place, hence the complaint about position 1.
    /// Members that can't be written are refused by name, and an inherited static such as Kingdom
    /// is reported under Dog, the table the script used.
    /// </summary>
    [Theory]
    [InlineData("Engine.Tests.Lua.Animal.Add('a', 1)", "bad argument #1 to 'Add' (number expected, got string)")]
    [InlineData("Engine.Tests.Lua.Animal(nil)", "bad argument #1 to 'Animal' (string expected, got nil)")]
    [InlineData("Engine.Tests.Lua.Animal():TryFind(nil)", "bad argument #2 to 'TryFind' (string expected, got nil)")]
    [InlineData("Engine.Tests.Lua.Animal():Describe(nil)", "bad argument #2 to 'Describe' (string expected, got nil)")]
    [InlineData("Engine.Tests.Lua.Animal().Speak(1)", "expect a live Engine.Tests.Lua.Animal at position 1, got number")]
    [InlineData("Engine.Tests.Lua.Animal.Legs = 3", "field 'Legs' of Engine.Tests.Lua.Animal cannot be assigned")]
    [InlineData("Engine.Tests.Lua.Dog.Kingdom = 'x'", "field 'Kingdom' of Engine.Tests.Lua.Dog cannot be assigned")]
    [InlineData("local a = Engine.Tests.Lua.Animal(); a.Speak = 1", "field 'Speak' of Engine.Tests.Lua.Animal cannot be assigned")]
    public void MisuseIsAScriptErrorWithAClearText(string source, string expected)
    {
        using var lua = new BoundState();
        var error = Assert.Throws<LuaScriptException>(() => lua.Run(source));
        Assert.Contains(expected, error.Message);
    }

    /// <summary>
    /// Refusing assignment applies to bound members such as Legs, not to new names: extra is stored
    /// on the class table and reads back as 8.
    /// </summary>
    [Fact]
    public void ScriptsCanAddTheirOwnFieldsToAClassTable()
    {
        using var lua = new BoundState();
        Assert.Equal(8L, lua.Run("local Animal = Engine.Tests.Lua.Animal; Animal.extra = 8; return Animal.extra"));
    }

    /// <summary>
    /// TryFind('abc') returns its bool first and the out value 3 second. Bump(4) hands its changed
    /// ref argument back as 5. The script gathers all three into one return, so they are read at
    /// positions 1, 2 and 3.
    /// </summary>
    [Fact]
    public void OutAndRefParametersComeBackAfterTheResult()
    {
        using var lua = new BoundState();
        lua.Run("function f() local a = Engine.Tests.Lua.Animal(); local ok, n = a:TryFind('abc'); local m = a:Bump(4); return ok, n, m end");
        using var f = lua.State.GetFunction("f")!;
        using var call = f.BeginCall();
        call.Run(0);
        Assert.True(call.Result<bool>(1));
        Assert.Equal(3, call.Result<int>(2));
        Assert.Equal(5, call.Result<int>(3));
    }

    [Theory]
    [InlineData("return Engine.Tests.Lua.Dog('dog').Name", "dog")]
    [InlineData("return Engine.Tests.Lua.Dog().Name", "animal")]
    public void ConstructingFromScriptRunsTheChosenConstructor(string source, string expected)
    {
        using var lua = new BoundState();
        Assert.Equal(expected, lua.Run(source));
    }

    [Fact]
    public void ObjectsLetGoByTheScriptsLeaveTheCache()
    {
        using var lua = new BoundState();
        // Lua runs a userdata's finaliser in one cycle and frees its memory in a later one, so two
        // full collections leave time for both.
        lua.Run("for i = 1, 100 do Engine.Tests.Lua.Animal() end collectgarbage() collectgarbage()");
        Assert.Equal(0, lua.State.Objects.Count);
        // The global keeps this one reachable through a collection, so a count of 1 shows that the
        // cache drops what scripts released and keeps what they still hold.
        lua.Run("keep = Engine.Tests.Lua.Animal() collectgarbage()");
        Assert.Equal(1, lua.State.Objects.Count);
    }

    [Fact]
    public void TheCacheHoldsAGamesObjectsWithoutGrowingAndTheirIdsComeBackForReuse()
    {
        // nine hundred objects new to the scripts take the room a cache starts with: no storage grows, where room
        // grown for them is kilobytes. Each round fills a fresh state's cache, so growth shows in every round, while
        // a one-off of a busy test process (the runtime's own work on this thread, seen at 1-5 KB) shows in one.
        long pushing = ThreadAllocation.LeastMeasured(3, () =>
        {
            using var lua = new BoundState();
            var native = lua.State.Native;
            // One push and pop before measuring gets first-use work out of the way. Nothing holds
            // this object afterwards, so the collection below removes it and the later count is
            // 900, not 901.
            lua.State.PushAny(native, new Animal());
            native.Pop(1);
            // The array is filled before measuring starts, so the objects' own memory isn't
            // counted as the cache's.
            var animals = Enumerable.Range(0, 900).Select(_ => new Animal()).ToArray();
            // held until the collector runs again, as a server message's streams are
            lua.Run("collectgarbage() collectgarbage('stop')");
            long bytes = ThreadAllocation.Of(() =>
            {
                foreach (var animal in animals)
                {
                    // Popping at once keeps the Lua stack level through 900 pushes, but leaves
                    // nothing that refers to the userdata. They stay cached because the collector
                    // is stopped.
                    lua.State.PushAny(native, animal);
                    native.Pop(1);
                }
            });
            Assert.Equal(900, lua.State.Objects.Count);
            lua.Run("collectgarbage('restart') collectgarbage() collectgarbage()");
            Assert.Equal(0, lua.State.Objects.Count);
            return bytes;
        });
        // The bound covers all 900 objects together, so it leaves less than one byte for each.
        Assert.InRange(pushing, 0, 512);
    }

    [Fact]
    public void ObjectsMadeAfterOthersWereCollectedAreEachTheirOwn()
    {
        using var lua = new BoundState();
        lua.Run("""
            keep = Engine.Tests.Lua.Animal('kept')
            for i = 1, 300 do Engine.Tests.Lua.Animal('gone') end
            collectgarbage() collectgarbage()
            made = {}
            for i = 1, 300 do made[i] = Engine.Tests.Lua.Animal('new ' .. i) end
            """);
        // The kept object plus the 300 new ones; the 300 named gone must have left the cache. If a
        // reused id still led to an earlier object, the names read below would be wrong.
        Assert.Equal(301, lua.State.Objects.Count);
        Assert.Equal("kept|new 1|new 300|true", lua.Run(
            "return table.concat({ keep.Name, made[1].Name, made[300].Name, tostring(made[1] ~= made[2]) }, '|')"));
    }
}
