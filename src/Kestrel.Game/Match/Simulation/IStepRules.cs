namespace Kestrel.Matches.Simulation;

/// <summary>What a match adds to the end of each simulation step: its clocks and its delayed actions.</summary>
public interface IStepRules
{
    /// <summary>Runs once the court has stepped and the frame counter has moved on; <paramref name="seconds"/> is the step's length.</summary>
    void AfterStep(float seconds);
}
