using Kestrel.Court;
using Kestrel.PlayerStates;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Scoring;

/// <summary>When the handlers of a shot, dunk or lay-up ran, as the state frames of the Updates they ran in.</summary>
internal sealed record ShotTimeline(int TakeOff, int Release, int Landing, int End);

/// <summary>What the shot tests share: a shooter with the ball, the reports of his rolls and the timeline.</summary>
internal static class ShotCourt
{
    /// <summary>
    /// Adds a player of team 0 on (x, 0, z) facing +x, an opponent far behind him and the players of
    /// <paramref name="others"/> (IDs from 2 on: even IDs are his teammates), and gives him the ball.
    /// </summary>
    public static Player Shooter(CourtFixture court, int x, int z, Control control, Action<Player>? setup = null, params (int X, int Z)[] others)
    {
        Player p = court.AddPlayer(x, z, control, setup, FixedPoint.PiOver2);
        court.AddPlayer(100, 700, Control.Auto);
        foreach ((int ox, int oz) in others)
            court.AddPlayer(ox, oz, Control.Auto);
        court.Ball.Holder = p;
        return p;
    }

    /// <summary>Every report of the player's rolls, in order.</summary>
    public static List<string> Reports(Player p)
    {
        var reports = new List<string>();
        p.OnDebugInfo += reports.Add;
        return reports;
    }

    /// <summary>
    /// Enters <paramref name="key"/>, then runs its release handler with <paramref name="draw"/> as the next draw of
    /// the shared generator; returns the reports of the player's rolls.
    /// </summary>
    public static List<string> RollAt<T>(CourtFixture court, Player p, S key, int draw, Action<T> release) where T : PSBase
    {
        List<string> reports = Reports(p);
        court.MachineOf(p).SetNextState(key);
        court.Step();
        Kestrel.Engine.Random.InitState(Draws.SeedForRolls(draw));
        release((T)court.MachineOf(p).GetState(key)!);
        return reports;
    }

    /// <summary>
    /// Requests <paramref name="key"/>, then steps until the player leaves it, noting the take-off (the body rises),
    /// the release (the ball leaves his hand), the landing (standing weight again after leaving the floor) and the
    /// end (another state runs). −1 for what did not happen.
    /// </summary>
    public static ShotTimeline Run(CourtFixture court, Player p, S key, Action<int>? beforeStep = null, int maxSteps = 200)
    {
        FSMPlayer m = court.MachineOf(p);
        m.SetNextState(key);
        court.Step();
        Assert.Equal(key, m.CurrentKey);
        PSBase s = m.GetState(key)!;
        int takeOff = -1, release = -1, landing = -1;
        for (int i = 0; i < maxSteps; i++)
        {
            int frame = s.FrameCounter;
            beforeStep?.Invoke(frame);
            bool held = court.Ball.Holder == p;
            court.Step();
            PlayerPhysics body = p.physics!;
            if (takeOff < 0 && body.GetVelocity().y > FixedPoint.Zero)
                takeOff = frame;
            if (release < 0 && held && court.Ball.Holder != p)
                release = frame;
            if (landing < 0 && takeOff >= 0 && body.CollideWeightType == Physics.WeightType.Stand)
                landing = frame;
            if (m.CurrentKey != key)
                return new ShotTimeline(takeOff, release, landing, frame);
        }
        throw new InvalidOperationException($"still in {key} after {maxSteps} steps");
    }
}
