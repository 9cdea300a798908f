namespace Kestrel.Engine;

/// <summary>Holds the routine, from the next frame on, for as long as <see cref="KeepWaiting"/> is true (tested after Update).</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool KeepWaiting { get; }
}
