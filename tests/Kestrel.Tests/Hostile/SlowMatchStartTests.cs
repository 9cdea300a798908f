/*
 * Plays a match with no human player at one step a second and checks, over 120 steps, that
 * automatic players still reach the support state and end with few timers.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Matches;
using Protocol;

namespace Kestrel.Tests.Hostile;

/// <summary>The slowest rate a match start may give: every periodic decision rounds to a delay of 0 frames.</summary>
[Collection(EngineCollection.Name)]
public sealed class SlowMatchStartTests
{
    [Fact]
    public void A_match_at_one_frame_a_second_keeps_stepping_with_its_automatic_players_deciding()
    {
        using var h = new MatchHarness(Consts.MatchPlayType.SOLO, 0,
            () => Assert.True(Consts.ApplyMatchStart(new MatchStart { fps = 1, active = 0 })));
        // Half a second is half a frame here and must round to 0, or the steps below would not
        // exercise the zero delay.
        Assert.Equal(0, PSBase.SecondsToFrames(FixedPoint.Half));
        bool supported = false;
        for (int frame = 1; frame <= 120; frame++)
        {
            h.RunTo(frame);
            supported |= h.Players.Any(p => p.StateMachine?.IsInState<PSSupportAuto>() == true);
        }
        Assert.True(supported, "no player ever supported the ball holder");
        Assert.All(h.Players, p => Assert.InRange(p.StateMachine!.currState is PSBase s ? s.TimerCount : 0, 0, 8));
    }
}
