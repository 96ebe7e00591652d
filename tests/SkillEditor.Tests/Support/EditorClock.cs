using System.Runtime.CompilerServices;

namespace SkillEditor.Tests.Support;

/// <summary>The clock the editor's program gives it, given before any test runs; a test that moves its own puts this one back.</summary>
internal static class EditorClock
{
    [ModuleInitializer]
    internal static void SetTheSystems() => ActionFileSet.Clock = TimeProvider.System;
}
