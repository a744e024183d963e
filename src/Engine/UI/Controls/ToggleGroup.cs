/*
 * Tracks the enabled toggles sharing this group; Toggle.Set asks AnyOtherOn before switching off
 * and calls NotifyOn after switching on.
 */
namespace Engine.UI;

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        // A second toggle that joins switched on turns the first one off.
        if (t.isOn) NotifyOn(t);
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a copy because SetOffByGroup runs listeners, which may register or unregister
        // toggles.
        foreach (var t in _toggles.ToArray())
            if (t != on && t.isOn) t.SetOffByGroup();
    }

    internal bool AnyOtherOn(Toggle except)
    {
        foreach (var t in _toggles) if (t != except && t.isOn) return true;
        return false;
    }

    /// <summary>
    /// Lazy over the live list, so call ToList before switching or disabling toggles in a loop.
    /// </summary>
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);

    public void SetAllTogglesOff()
    {
        bool allow = AllowSwitchOff;
        // Lifted for the loop, otherwise Toggle.Set would refuse to turn off the last one on.
        AllowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) t.isOn = false;
        AllowSwitchOff = allow;
    }
}
