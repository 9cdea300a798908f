namespace Kestrel.Engine.Animation;

/// <summary>What a layer plays: a state and where it is in it. The default value (hash 0) means "no state".</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string name, int fullPathHash, int shortNameHash, float normalizedTime, float length, float speed, float speedMultiplier, bool loop)
    {
        Name = name;
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        SpeedMultiplier = speedMultiplier;
        Loop = loop;
    }

    /// <summary>The state's name; null for "no state".</summary>
    public string? Name { get; }

    /// <summary>Hash of "layer name.state name".</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the state name alone.</summary>
    public int ShortNameHash { get; }

    /// <summary>Passes played so far: the integer part counts loops, the fraction is the position in the clip. Keeps growing past 1 in states that do not loop.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds one pass takes at animator speed 1: clip length over the absolute state speed (the clip length when that speed is 0).</summary>
    public float Length { get; }

    /// <summary>The state's own speed (without the multiplier parameter).</summary>
    public float Speed { get; }

    /// <summary>Value of the state's speed parameter, 1 without one.</summary>
    public float SpeedMultiplier { get; }

    public bool Loop { get; }

    /// <summary>Whether this is the state named <paramref name="name"/>, given as "layer.state" or as the state name alone.</summary>
    public bool IsName(string name)
    {
        if (Name == null)
            return false;
        int hash = Animator.StringToHash(name);
        return hash == FullPathHash || hash == ShortNameHash;
    }

    public override string ToString() => Name == null ? "(none)" : $"{Name} @ {NormalizedTime}";
}
