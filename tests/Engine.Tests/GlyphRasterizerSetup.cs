using System.Runtime.CompilerServices;
using Engine.Rendering.Raylib;

namespace Engine.Tests;

/// <summary>Tests that load real font files get the same face loader the program registers at start-up.</summary>
internal static class GlyphRasterizerSetup
{
    [ModuleInitializer]
    internal static void Register() => RaylibGlyphRasterizer.Register();
}
