namespace Kestrel.Engine.Animation;

/// <summary>
/// An event on a state's clip: when playback passes <see cref="Time"/> the animator calls the method
/// <see cref="FunctionName"/> of its event receivers. The method may take no argument, an int, a float,
/// a string or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }

    /// <summary>Seconds from the clip's start.</summary>
    public float Time { get; }

    public string FunctionName { get; }

    public int IntParameter { get; init; }

    public float FloatParameter { get; init; }

    public string StringParameter { get; init; } = "";
}
