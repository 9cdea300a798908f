namespace Kestrel.Engine.UI;

/// <summary>
/// Makes its toggles one-of-many: switching one on switches the others off. Unless <see cref="AllowSwitchOff"/>, the
/// one that is on cannot be switched off by the user.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    /// <summary>The member toggles in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => _toggles;

    public bool AnyTogglesOn()
    {
        foreach (Toggle t in _toggles)
        {
            if (t.IsOn)
                return true;
        }
        return false;
    }

    /// <summary>The first member that is on, or null.</summary>
    public Toggle? FirstActiveToggle()
    {
        foreach (Toggle t in _toggles)
        {
            if (t.IsOn)
                return t;
        }
        return null;
    }

    /// <summary>Switches every member off (raising their changes), whatever <see cref="AllowSwitchOff"/> says.</summary>
    public void SetAllTogglesOff()
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (Toggle t in _toggles.ToArray())
                t.IsOn = false;
        }
        finally
        {
            AllowSwitchOff = allow;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
            _toggles.Add(toggle);
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    // One member went on: the others go off.
    internal void NotifyToggleOn(Toggle toggle)
    {
        foreach (Toggle t in _toggles.ToArray())
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn)
                t.SwitchOffForGroup();
        }
    }

    // A member asks to go off: only when another is on or switching off is allowed.
    internal bool MaySwitchOff(Toggle toggle)
    {
        if (AllowSwitchOff)
            return true;
        foreach (Toggle t in _toggles)
        {
            if (!ReferenceEquals(t, toggle) && t.IsOn)
                return true;
        }
        return false;
    }
}
