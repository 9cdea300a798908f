using System.Collections;

namespace Kestrel.Engine;

/// <summary>A running routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>True once the routine has finished, failed or been stopped.</summary>
    public bool IsDone { get; internal set; }

    internal Behaviour Owner { get; }

    internal IEnumerator Routine { get; }

    internal RoutineWait Wait;
    internal int ResumeFrame;
    internal double ResumeTime;
    internal CustomYieldInstruction? Custom;

    /// <summary>The routine this one waits for; a nested enumerator's routine is stopped with it.</summary>
    internal Coroutine? WaitingOn;

    internal bool WaitingOnNested;
    internal List<Coroutine>? Waiters;
}

internal enum RoutineWait
{
    None,
    Frame,
    Seconds,
    EndOfFrame,
    Custom,
    Routine,
}
