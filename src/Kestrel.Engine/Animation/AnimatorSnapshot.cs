namespace Kestrel.Engine.Animation;

/// <summary>
/// Reusable copy of an animator's whole playback state: every parameter, playback speed, and each layer's
/// current and next state, their times, the transition's progress and the layer weight.
/// <see cref="Animator.Restore"/> brings the animator back to exactly that state.
/// </summary>
public sealed class AnimatorSnapshot
{
    internal AnimatorController? Controller;
    internal float[] Floats = Array.Empty<float>();
    internal int[] Ints = Array.Empty<int>();
    internal bool[] Bools = Array.Empty<bool>();
    internal LayerPlayback[] Layers = Array.Empty<LayerPlayback>();
    internal float Speed;

    /// <summary>Whether it holds a state (a backup has been taken into it).</summary>
    public bool IsEmpty => Controller == null;

    internal void EnsureSize(int parameters, int layers)
    {
        if (Floats.Length != parameters)
        {
            Floats = new float[parameters];
            Ints = new int[parameters];
            Bools = new bool[parameters];
        }
        if (Layers.Length != layers)
            Layers = new LayerPlayback[layers];
    }
}
