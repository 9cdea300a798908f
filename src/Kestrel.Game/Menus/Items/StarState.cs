namespace Kestrel.Menus;

/// <summary>How one star image of a star rating is drawn.</summary>
public enum StarState
{
    Empty = 0,
    Half = 1,
    Full = 2,

    /// <summary>Stands where a half star would stand, twinkling: the half star an upgrade adds.</summary>
    LeftTwinkled = 3,

    /// <summary>Stands where the last full star would stand, twinkling: the half that completes it.</summary>
    RightTwinkled = 4,
}
