namespace Kestrel.Engine;

/// <summary>Something a routine can yield to be resumed later.</summary>
public abstract class YieldInstruction
{
}
