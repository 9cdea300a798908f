using System.Numerics;
using Kestrel.Matches.Driver;
using Kestrel.Matches.Simulation;

namespace Kestrel.Matches.Display;

/// <summary>
/// The match scene's court effects (rim hit, block, slam). The simulation only asks for an effect at a point;
/// the drawing side shows the clip there, facing the camera, from its first frame.
/// </summary>
/// <remarks>
/// Effects are asked for inside simulation steps, and an online match runs a step again after a rollback. They follow
/// the sounds' rule (<see cref="PredictedStepStarts{TKey}"/>): an effect starts once for the step it belongs to, and
/// the run of that step again after a rollback does not start it anew. An effect whose predicted step the confirmed
/// run passes without asking for it, a mispredicted one, is taken back (<see cref="EffectWithdrawn"/>) at that moment,
/// the one at which the sounds' rule forgets such a start, unless the effect has been started again since.
/// </remarks>
public class EffectController : Behaviour
{
    public enum Effect { Dong = 0, Bang = 1, Slam = 2, Count = 3 }

    /// <summary>The match whose steps start the effects (set in the scene); without it no step is told from another.</summary>
    public Match? match;

    private readonly PredictedStepStarts<Effect> _starts = new();

    // Per effect, the predicted step whose start it shows; -1 when what it shows was started by a confirmed step.
    private readonly int[] _shownFrom = [-1, -1, -1];
    private readonly Action<int, Effect> _unreached;

    public EffectController() => _unreached = Unreached;

    /// <summary>An effect was started at a scene position.</summary>
    public event Action<Effect, Vector3>? EffectPlayed;

    /// <summary>The showing effect was started by a step that the confirmed run did not repeat: it stops showing.</summary>
    public event Action<Effect>? EffectWithdrawn;

    /// <summary>
    /// Starts <paramref name="eff"/> at <paramref name="position"/> (scene units), unless the step asking for it
    /// repeats one that started it already; anything but a real effect is ignored.
    /// </summary>
    public void PlayEffect(Effect eff, Vector3 position)
    {
        if (eff < Effect.Dong || eff >= Effect.Count)
            return;
        if (match != null)
        {
            MatchSimulation sim = match.Simulation;
            _starts.Passed(sim, _unreached);
            if (_starts.Repeats(sim, eff))
            {
                // Repeated by the confirmed run, the start shown is that step's own from now on.
                if (sim.IsConfirmed && _shownFrom[(int)eff] == sim.FrameCounter)
                    _shownFrom[(int)eff] = -1;
                return;
            }
            _shownFrom[(int)eff] = sim.IsConfirmed ? -1 : sim.FrameCounter;
        }
        EffectPlayed?.Invoke(eff, position);
    }

    // After the engine frame's steps, before anything is drawn: the effects of steps the confirmed run has passed
    // without them go.
    protected override void LateUpdate()
    {
        if (match != null)
            _starts.Passed(match.Simulation, _unreached);
    }

    private void Unreached(int frame, Effect eff)
    {
        if (_shownFrom[(int)eff] != frame)
            return;
        _shownFrom[(int)eff] = -1;
        EffectWithdrawn?.Invoke(eff);
    }
}
