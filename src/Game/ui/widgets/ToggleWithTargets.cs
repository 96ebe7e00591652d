/*
 * Keeps a toggle's dependent objects in step with its state and passes changes on to scripts.
 * While enabled, the component listens to the base toggle's OnValueChanged; Changed first raises
 * onValueChangedEx, then ShowTargets switches the two objects and fades the graphic. Script
 * functions are recorded in the listener manager as well as added to the event, and the manager is
 * disposed with the toggle. UIToggle adds the grey look through UIGrayMaterial.
 */
using Engine;
using Engine.Events;
using Engine.Lua;
using Engine.UI;

/// <summary>
/// A toggle that shows one object while on and another while off, fades its off-graphic, and forwards its
/// changes to script functions through <see cref="onValueChangedEx"/> (not while <see cref="isInit"/>).
/// </summary>
public abstract class ToggleWithTargets : Toggle
{
    private const float FadeSeconds = 0.1f;

    public Graphic? unselectGraphic;
    public GameObject? targetObject;
    public GameObject? unselectTargetObject;
    public UIEvent<bool> onValueChangedEx = new();
    /// <summary>
    /// While true, a change still updates the targets but does not reach onValueChangedEx.
    /// </summary>
    public bool isInit;

    public LuaEventListenerManager luaEventListenerManager { get; } = new();

    public void SetToggleValueChange(ScriptFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        luaEventListenerManager.SetListener("onValueChangedEx", function);
        // Clears every listener added at run time, including those that did not come from scripts;
        // AddToggleValueChange keeps them.
        onValueChangedEx.RemoveAllListeners();
        onValueChangedEx.AddListener(v => function.Call(v));
    }

    public void AddToggleValueChange(ScriptFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        luaEventListenerManager.AddListener("onValueChangedEx", function);
        onValueChangedEx.AddListener(v => function.Call(v));
    }

    public void DestroyLuaListeners() => luaEventListenerManager.Dispose();

    protected override void OnEnable()
    {
        base.OnEnable();
        OnValueChanged.AddListener(Changed);
        // Changes made while disabled had no listener here, so the targets catch up now, without
        // telling the scripts.
        ShowTargets(IsOn);
    }

    protected override void OnDisable()
    {
        OnValueChanged.RemoveListener(Changed);
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        luaEventListenerManager.Dispose();
    }

    private void Changed(bool value)
    {
        if (!isInit) onValueChangedEx.Invoke(value);
        ShowTargets(value);
    }

    private void ShowTargets(bool value)
    {
        if (Engine.Object.IsAlive(targetObject)) targetObject!.SetActive(value);
        if (Engine.Object.IsAlive(unselectTargetObject)) unselectTargetObject!.SetActive(!value);
        // Turning on fades the off-graphic to 0 and turning off brings it back to 1, at once when
        // the toggle has no transition.
        if (Engine.Object.IsAlive(unselectGraphic))
            unselectGraphic!.CrossFadeAlpha(value ? 0f : 1f, TransitionMode == Transition.None ? 0f : FadeSeconds, ignoreTimeScale: true);
    }
}

/// <summary>The plain toggle with targets.</summary>
public class TogglePlus : ToggleWithTargets;

/// <summary>The toggle with targets that can be greyed like a button.</summary>
public class UIToggle : ToggleWithTargets
{
    public Material? GrayMat => UIGrayMaterial.Gray;

    public bool GetStatus() => IsOn;

    /// <summary>
    /// Passes true for activeTextsAndImagesOnly, where UIButton passes false.
    /// </summary>
    public void SetEnable(bool enable) => UIGrayMaterial.SetEnable(this, enable, activeTextsAndImagesOnly: true);

    public void SetMat(Material? material, bool children) =>
        UIGrayMaterial.SetMat(GameObject, material, children, activeTextsAndImagesOnly: true);
}
