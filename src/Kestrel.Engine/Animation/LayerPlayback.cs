namespace Kestrel.Engine.Animation;

/// <summary>Everything that changes while a layer plays; copying it is a complete snapshot of the layer.</summary>
internal struct LayerPlayback
{
    public int Current;
    public double CurrentTime;
    /// <summary>The state was just entered: events exactly at its start time are still due.</summary>
    public bool CurrentFresh;
    /// <summary>State being blended in, -1 when no transition runs.</summary>
    public int Next;
    public double NextTime;
    public bool NextFresh;
    public double TransitionElapsed;
    public double TransitionDuration;
    public bool TransitionAnyState;
    public bool TransitionUser;
    public float Weight;
}
