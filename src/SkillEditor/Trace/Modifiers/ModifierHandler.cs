using Engine;
using xml.cfg.skill;

namespace SkillEditor;

/// <summary>Plays one modifier of a flying object in the preview, driven by the object's local flight time.</summary>
public abstract class ModifierHandler
{
    public static readonly Dictionary<Type, Type> Handlers = new()
    {
        [typeof(RandomAngleModifier)] = typeof(RandomAngleModifierHandler),
        [typeof(CurveParamsModifier)] = typeof(CurveParamsModifierHandler),
        [typeof(ScaleModifier)] = typeof(ScaleModifierHandler),
        [typeof(RandomAdditiveAccModifier)] = typeof(RandomAdditiveAccModifierHandler),
        [typeof(SurroundDistanceModifier)] = typeof(SurroundDistanceModifierHandler),
    };

    /// <summary>One handler per modifier of a known kind, in list order.</summary>
    public static List<ModifierHandler> GetHandlers(List<ActionModifier>? modifiers, TraceFlight item) =>
        modifiers?.Where(m => Handlers.ContainsKey(m.GetType()))
            .Select(m => (ModifierHandler)Activator.CreateInstance(Handlers[m.GetType()], m, item)!)
            .ToList() ?? [];

    public virtual void Update(float runningTime)
    {
    }
}

public enum ModifierState
{
    Wait = 0,
    Running = 1,
    End = 2,
}

public abstract class ActionModifierHandler<T> : ModifierHandler where T : ActionModifier
{
    protected ActionModifierHandler(T data, TraceFlight? host)
    {
        this.data = data;
        this.host = host;
        startTime = data.timeline;
    }

    public readonly T data;
    public readonly TraceFlight? host;
    public readonly float startTime;
    public ModifierState curState = ModifierState.Wait;

    public virtual bool Validate(out string info) => ValidateHost(out info);

    public bool CheckValidate()
    {
        if (Validate(out string info))
            return true;
        Debug.LogError(GetType().Name + " not Validate:" + info);
        return false;
    }

    private bool ValidateHost(out string info)
    {
        info = host is null ? "host == null!" : "";
        return host is not null;
    }

    /// <summary>The common test of the handlers that work on the curve evaluator.</summary>
    protected bool ValidateWithCurve(out string info)
    {
        if (!ValidateHost(out info))
            return false;
        if (host!.traceCurveHandler is not null)
            return true;
        info = "host.traceCurveHandler == null";
        return false;
    }
}

/// <summary>A modifier that acts once, on the first update after its time.</summary>
public abstract class EventModifierHandler<T>(T data, TraceFlight? host) : ActionModifierHandler<T>(data, host) where T : EventModifier
{
    public override void Update(float runningTime)
    {
        if (curState != ModifierState.Wait || !(runningTime > startTime))
            return;
        if (CheckValidate())
            onEvent();
        curState = ModifierState.End;
    }

    protected abstract void onEvent();
}

/// <summary>A modifier that acts over a span after its time.</summary>
public abstract class StateModifierHandler<T>(T data, TraceFlight? host) : ActionModifierHandler<T>(data, host) where T : StateModifier
{
    public float endTime => startTime + data.life;

    public override void Update(float runningTime)
    {
        if (curState == ModifierState.Wait && runningTime > startTime)
        {
            if (!CheckValidate())
            {
                curState = ModifierState.End;
                return;
            }
            OnStart();
            curState = ModifierState.Running;
        }
        else if (curState == ModifierState.Running && !CheckValidate())
        {
            curState = ModifierState.End;
            return;
        }
        if (curState != ModifierState.Running)
            return;
        OnUpdate(runningTime - startTime);
        if (runningTime > endTime)
        {
            curState = ModifierState.End;
            OnEnd();
        }
    }

    /// <summary>The share of the span gone by; 1 for a span of no length.</summary>
    protected float Fraction(float time) => data.life == 0f ? 1f : time / data.life;

    protected abstract void OnStart();

    protected abstract void OnUpdate(float runningTime);

    protected abstract void OnEnd();
}
