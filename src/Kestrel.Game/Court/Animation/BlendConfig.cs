
namespace Kestrel.Court;

/// <summary>Cross-fade time from one animation to another; "all" matches any id.</summary>
public readonly struct BlendConfig
{
    public readonly string Anim1ID;
    public readonly string Anim2ID;
    /// <summary>Cross-fade time in milliseconds; 0 switches without a cross-fade.</summary>
    public readonly uint Frames;

    public BlendConfig(string anim1Id, string anim2Id, uint frames)
    {
        Anim1ID = anim1Id;
        Anim2ID = anim2Id;
        Frames = frames;
    }
}
