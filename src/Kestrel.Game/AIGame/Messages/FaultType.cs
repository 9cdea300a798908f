namespace Kestrel.AIGame;

/// <summary>The faults of the AI game model's rules.</summary>
public enum FaultType
{
    faultNull = -1,
    /// <summary>The shot clock ran out.</summary>
    fault14S = 0,
    /// <summary>A tie at time up: overtime starts.</summary>
    overtime = 1,
    FaultTypeCount = 2,
}
