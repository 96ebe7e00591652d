using System.Diagnostics;
using System.Reflection;
using Engine.Tests.Platform;

namespace Player.Tests;

/// <summary>
/// A window test of how few bytes the Player's frames allocate: the figure belongs to the optimised program, and a
/// Player built without optimisation (a Debug build) allocates in frames where the optimised one does not (about
/// 24 KB in each frame of the road), so such a run skips it, saying why, as it skips where there is no display.
/// </summary>
public sealed class OptimisedPlayerFactAttribute : NeedsDisplayFactAttribute
{
    public OptimisedPlayerFactAttribute()
    {
        if (Skip is null && Assembly.Load("Player").GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled == true)
            Skip = "the Player was built without optimisation, and what its frames allocate is measured on the optimised build (dotnet test -c Release)";
    }
}
