/*
 * Calls the bound Marshal methods of Aio.OctetsStream from Lua and looks at the bytes written or
 * the error raised. The constructor registers the bindings in a bare state, without which the
 * scripts would have no Aio table. Written runs one call on a new stream and returns its content
 * as hex.
 */
using Engine.Lua;
using Game.lua;

namespace Game.Tests.lua;

/// <summary>Script numbers handed to integer parameters: exact values pass, anything else is the script's error.</summary>
public sealed class NumberArgumentTests : IDisposable
{
    private readonly LuaState _state = new();

    public NumberArgumentTests()
    {
        foreach (var registration in BindCustom.GetBindList()) registration(_state.Handle);
    }

    public void Dispose() => _state.Dispose();

    private string Written(string call) =>
        Convert.ToHexString(((Aio.OctetsStream)_state.DoString($"local s = Aio.OctetsStream() s:{call} return s")!).Data.GetBytes());

    /// <summary>
    /// 2.0 and -2^31 are floats in Lua but have exact integer values, and '7' is a numeric string;
    /// all three are accepted. The bytes are written most significant first.
    /// </summary>
    [Theory]
    [InlineData("MarshalByte(255)", "FF")]
    [InlineData("MarshalInt(2.0)", "00000002")]
    [InlineData("MarshalInt(-2^31)", "80000000")]
    [InlineData("MarshalInt('7')", "00000007")]
    [InlineData("MarshalUint(4294967295)", "FFFFFFFF")]
    [InlineData("MarshalLong(math.mininteger)", "8000000000000000")]
    public void ExactValuesInRangePass(string call, string bytes) => Assert.Equal(bytes, Written(call));

    [Theory]
    [InlineData("Marshal(300)", "#2 (integer 300 out of range 0 to 255)")]
    [InlineData("MarshalInt(2^31)", "#2 (integer 2147483648 out of range -2147483648 to 2147483647)")]
    [InlineData("MarshalInt(1.5)", "#2 (number 1.5 has no integer representation)")]
    [InlineData("MarshalShort(-32769)", "#2 (integer -32769 out of range")]
    [InlineData("MarshalUlong(-1)", "#2 (integer -1 out of range 0 to")]
    [InlineData("MarshalLong(2^63)", "#2 (number 9.223372036854776E+18 has no integer representation)")]
    public void FractionsAndOutOfRangeValuesAreScriptErrorsNamingTheArgument(string call, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => Written(call));
        Assert.Matches(@"bad argument #2 to 'Marshal\w*' ", error.Message);
        // The slice drops the leading "#2 " of the expected text, whose position the pattern above
        // has checked. The position is 2 because the colon call passes the stream as argument 1.
        Assert.Contains(message[3..], error.Message);
    }
}
