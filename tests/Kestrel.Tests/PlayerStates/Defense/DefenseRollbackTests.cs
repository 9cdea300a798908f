using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using static Kestrel.Tests.PlayerStates.Defense.DefenseSetup;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Defense;

/// <summary>A state outside this family, parked so the scenario stays on the defense states.</summary>
public sealed class Parked : PSBase
{
}

/// <summary>
/// Defenders at work (an automatic one on a dribbler, a human on a shooter) backed up in the middle of their
/// states, predicted on, restored and replayed: every confirmed step is bit-identical to a straight run.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DefenseRollbackTests
{
    private const int Frames = 640;

    private readonly record struct FrameInput(FixedVector2? Axis, Key? Down, Key? Up);

    private static FrameInput[] Script(int seed)
    {
        var random = new System.Random(seed);
        var script = new FrameInput[Frames];
        for (int f = 0; f < Frames; f++)
        {
            FixedVector2? axis = random.Next(8) == 0 ? new FixedVector2(random.Next(-1, 2), random.Next(-1, 2)) : null;
            Key? down = random.Next(12) == 0 ? (Key)random.Next(3) : null;
            Key? up = random.Next(4) == 0 ? (Key)random.Next(3) : null;
            script[f] = new FrameInput(axis, down, up);
        }
        return script;
    }

    private static CourtFixture Court()
    {
        var court = new CourtFixture();
        // A sure stealer against a poor dribbler, so the ball changes hands in the run.
        (Player dribbler, _) = Pair(court, 100, 0, Control.Auto, p => p.Ability.steal = 1000);
        dribbler.Ability.dribble = -1000;
        Player shooter = court.AddPlayer(ManX - 100, 450, Control.Dummy, direction: TowardHoop);
        court.AddPlayer(ManX + 20, 450, Control.Manual, direction: AwayFromHoop);
        court.MachineOf(shooter).RegisterState<FrozenShot>(S.Shoot);
        foreach (Player p in court.Players)
        {
            FSMPlayer m = court.MachineOf(p);
            foreach (S key in new[] { S.Freedom, S.Support, S.PickupBall, S.LoseBall, S.Detour, S.TimeUp })
                m.RegisterState<Parked>(key);
        }
        court.MachineOf(dribbler).RegisterState<FrozenDribble>(S.LoseBall);
        return court;
    }

    private static void BeforeStep(CourtFixture court)
    {
        // The match's own doings on confirmed steps: the ball back to the dribbler when it was stolen (looked at
        // every 160 steps), a shot in between.
        List<Player> p = court.Players;
        int f = court.Frame % 160;
        if (f == 0 && (court.Frame == 0 || court.Ball.Holder != p[0]))
        {
            court.Ball.Holder = p[0];
            court.MachineOf(p[0]).SetNextState(S.Dribble);
            court.MachineOf(p[1]).SetNextState(S.Defense);
            court.MachineOf(p[2]).SetNextState(S.Support);
            court.MachineOf(p[3]).SetNextState(S.Defense);
        }
        else if (f == 40)
        {
            court.MachineOf(p[2]).SetNextState(S.Shoot);
        }
        else if (f == 110)
        {
            court.MachineOf(p[2]).SetNextState(S.Support);
        }
    }

    private static void Apply(CourtFixture court, FrameInput input)
    {
        InputHandler h = court.InputOf(court.Players[3]);
        if (input.Axis is { } axis)
            h.Axis = axis;
        if (input.Down is { } down)
            h.KeyDown(down);
        if (input.Up is { } up)
            h.KeyUp(up);
    }

    private static (string[] States, HashSet<S> Seen, int Steals) StraightRun(FrameInput[] script)
    {
        using CourtFixture court = Court();
        var states = new string[Frames];
        var seen = new HashSet<S>();
        for (int f = 0; f < Frames; f++)
        {
            BeforeStep(court);
            Apply(court, script[f]);
            court.Step();
            states[f] = court.Describe();
            seen.Add(court.MachineOf(court.Players[1]).CurrentKey);
            seen.Add(court.MachineOf(court.Players[3]).CurrentKey);
        }
        int steals = court.Players[1].getStatistics().getValue(Statistics.StatType.ST_Steal)
            + court.Players[3].getStatistics().getValue(Statistics.StatType.ST_Steal);
        return (states, seen, steals);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        FrameInput[] script = Script(seed);
        (string[] expected, HashSet<S> seen, int steals) = StraightRun(script);
        // The run goes through every state of the family, and the ball is stolen at least once.
        Assert.Subset(seen, new HashSet<S> { S.Defense, S.Steal, S.Block });
        Assert.True(steals > 0);

        var plan = new System.Random(seed * 7919);
        using CourtFixture court = Court();
        while (court.Frame < Frames)
        {
            int f = court.Frame;
            if (plan.Next(3) == 0)
            {
                court.Backup();
                court.Step(plan.Next(1, 12));
                court.Restore();
                Assert.Equal(f, court.Frame);
            }
            BeforeStep(court);
            Apply(court, script[f]);
            court.Step();
            string got = court.Describe();
            if (got != expected[f])
                Assert.Fail(Difference(f, expected[f], got));
        }
    }

    // The lines that differ, which name the body or state that went astray.
    private static string Difference(int frame, string expected, string actual)
    {
        string[] a = expected.Split('\n');
        string[] b = actual.Split('\n');
        var text = new System.Text.StringBuilder("step ").Append(frame).Append(" differs:\n");
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] != b[i])
                text.Append("- ").Append(a[i]).Append("\n+ ").Append(b[i]).Append('\n');
        }
        return text.ToString();
    }
}
