/*
 * Holds the toggles that registered and, when one reports itself on, turns the others off through
 * their own setters. Those setters ask back through AnyTogglesOn and AllowSwitchOff, so the
 * reporting toggle must already read as on, or the first one switched off could light itself
 * again.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on, and exactly one unless switching off is allowed.</summary>
public sealed class ToggleGroup : UIBehaviour
{
    [SerializeField] private bool _allowSwitchOff;
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get => _allowSwitchOff; set => _allowSwitchOff = value; }

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle)) _toggles.Add(toggle);
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    /// <summary>Turns every other toggle off, telling their listeners when <paramref name="sendCallback"/>.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        if (!_toggles.Contains(toggle)) throw new ArgumentException($"Toggle '{toggle.Name}' is not in group '{Name}'.", nameof(toggle));
        // Loops over a copy, because a listener may register or unregister toggles meanwhile.
        foreach (var other in _toggles.ToArray())
        {
            if (other == toggle) continue;
            if (sendCallback) other.IsOn = false;
            else other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => _toggles.Any(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn).ToArray();

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = _allowSwitchOff;
        // Lifted during the loop, or the last lit toggle would turn itself back on; the finally
        // block restores the setting even if a listener throws.
        _allowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray())
            {
                if (sendCallback) toggle.IsOn = false;
                else toggle.SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            _allowSwitchOff = allow;
        }
    }
}
