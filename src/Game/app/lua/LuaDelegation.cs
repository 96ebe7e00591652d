using System.Numerics;
using Engine.EventSystems;
using Engine.Lua;
using Engine.UI;
using GameCommon.Res;
using static Engine.EventSystems.ExecuteEvents;

namespace Game.lua;

/// <summary>
/// One adapter per callback type that bound members take: it calls the script function with the callback's
/// arguments and converts its results back. A script failure is logged and the caller goes on (a result then
/// reads as the type's default); a call from another thread or into a disposed state is logged and skipped.
/// The wrapper generator writes the adapters of every callback type the bound members take, those of the types
/// listed here (which scripts hand to the event system and the lists, though no bound member takes them yet), and
/// <c>Register()</c>; the two below read their results in their own way.
/// </summary>
[LuaDelegateAdapters(
    typeof(Action<AvatarBehaviour>),
    typeof(Action<int, Dictionary<int, object>>),
    typeof(Func<bool>),
    typeof(Func<int>),
    typeof(Func<Dictionary<string, string>>),
    typeof(Func<ILayoutElement, float>),
    typeof(EventFunction<IBeginDragHandler>),
    typeof(EventFunction<ICancelHandler>),
    typeof(EventFunction<IDeselectHandler>),
    typeof(EventFunction<IDragHandler>),
    typeof(EventFunction<IDropHandler>),
    typeof(EventFunction<IEndDragHandler>),
    typeof(EventFunction<IEventSystemHandler>),
    typeof(EventFunction<IInitializePotentialDragHandler>),
    typeof(EventFunction<IMoveHandler>),
    typeof(EventFunction<IPointerClickHandler>),
    typeof(EventFunction<IPointerDownHandler>),
    typeof(EventFunction<IPointerEnterHandler>),
    typeof(EventFunction<IPointerExitHandler>),
    typeof(EventFunction<IPointerUpHandler>),
    typeof(EventFunction<IScrollHandler>),
    typeof(EventFunction<ISelectHandler>),
    typeof(EventFunction<ISubmitHandler>),
    typeof(EventFunction<IUpdateSelectedHandler>))]
public static partial class LuaDelegation
{
    /// <summary>A text in, a text out; a script that fails or returns no text gives the empty text.</summary>
    public static string Lua_LuaHelper_StringAction(ScriptFunction f, string str)
    {
        if (!f.TryBeginCall(out var call)) return string.Empty;
        using (call)
        {
            call.Push(str);
            return call.TryRun(1) ? call.Result<string>() ?? string.Empty : string.Empty;
        }
    }

    /// <summary>
    /// The script's path test gets the two cells, the two ends and the hit record; it returns whether the walk stops
    /// and, optionally, the hit to keep: a hit record, or a table with the record's fields to change.
    /// </summary>
    public static bool Lua_Landform_LandformMath_OnRaycastGrids(ScriptFunction f, int last, int current, Vector3 source, Vector3 target, ref Landform.LandformHit hit)
    {
        if (!f.TryBeginCall(out var call)) return false;
        using (call)
        {
            call.Push(last);
            call.Push(current);
            call.Push(source);
            call.Push(target);
            call.PushAny(hit);
            if (!call.TryRun(5)) return false;
            var stop = call.Result<bool>();
            if (call.ResultCount >= 2) hit = LandformHitValues.From(call.ResultAny(2), hit);
            return stop;
        }
    }
}
