using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Rendering.Raylib;

/// <summary>
/// Compiles one stage again on its own to read the compiler's words when a program did not build: the library
/// prints them only to its own output, where they name no file.
/// </summary>
internal sealed unsafe partial class GlStageCompiler
{
    public const int VertexStage = 0x8B31;
    public const int FragmentStage = 0x8B30;
    private const int CompileStatus = 0x8B81;
    private const int InfoLogLength = 0x8B84;

    private readonly delegate* unmanaged<int, uint> _createShader;
    private readonly delegate* unmanaged<uint, int, byte**, int*, void> _shaderSource;
    private readonly delegate* unmanaged<uint, void> _compileShader;
    private readonly delegate* unmanaged<uint, int, int*, void> _getShaderiv;
    private readonly delegate* unmanaged<uint, int, int*, byte*, void> _getShaderInfoLog;
    private readonly delegate* unmanaged<uint, void> _deleteShader;

    public GlStageCompiler()
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        nint Load(string name)
        {
            // Raylib exports its loader's pointer variables, not the functions themselves.
            var function = *(nint*)NativeLibrary.GetExport(library, "glad_" + name);
            return function != 0 ? function : throw new InvalidOperationException($"The OpenGL driver has no {name}.");
        }
        _createShader = (delegate* unmanaged<int, uint>)Load("glCreateShader");
        _shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Load("glShaderSource");
        _compileShader = (delegate* unmanaged<uint, void>)Load("glCompileShader");
        _getShaderiv = (delegate* unmanaged<uint, int, int*, void>)Load("glGetShaderiv");
        _getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Load("glGetShaderInfoLog");
        _deleteShader = (delegate* unmanaged<uint, void>)Load("glDeleteShader");
    }

    /// <summary>The compiler's words for a stage that does not compile; null when it compiles.</summary>
    public string? Errors(int stage, string source)
    {
        var id = _createShader(stage);
        try
        {
            var bytes = Encoding.UTF8.GetBytes(source);
            fixed (byte* text = bytes)
            {
                var length = bytes.Length;
                _shaderSource(id, 1, &text, &length);
            }
            _compileShader(id);
            int compiled, logLength;
            _getShaderiv(id, CompileStatus, &compiled);
            if (compiled != 0) return null;
            _getShaderiv(id, InfoLogLength, &logLength);
            var log = new byte[Math.Max(1, logLength)];
            int written;
            fixed (byte* l = log) _getShaderInfoLog(id, log.Length, &written, l);
            return Encoding.UTF8.GetString(log, 0, Math.Clamp(written, 0, log.Length)).Trim();
        }
        finally
        {
            _deleteShader(id);
        }
    }

    /// <summary>The first line number the compiler's words point at, in the forms drivers write it; null when none.</summary>
    public static int? FirstLine(string errors)
    {
        var found = LineMark().Match(errors);
        return found.Success ? int.Parse(found.Groups["line"].Value, System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    // "0:12(5): error" (Mesa), "0(12) : error" (NVIDIA), "ERROR: 0:12:" (others)
    [GeneratedRegex(@"(?m)^(?:ERROR:\s*)?\d+(?::(?<line>\d+)\(\d+\)|\((?<line>\d+)\)\s*|:(?<line>\d+)):")]
    private static partial Regex LineMark();
}
