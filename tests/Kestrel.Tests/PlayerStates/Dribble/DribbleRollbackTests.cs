using Kestrel.Court;
using Kestrel.Menus;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Dribble;

/// <summary>
/// Ball handlers under rollback: dribbles, drives and collisions with a human and automatic handlers, backed up
/// mid-state, predicted, restored and replayed, end every confirmed step as a straight run does.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class DribbleRollbackTests : IDisposable
{
    private const int Frames = 400;
    private const int PossessionFrames = 80;

    public DribbleRollbackTests()
    {
        // Scoring and passing would hand the ball to other states for good; drives, moves and collisions stay.
        TestMode.EnableAIScore = false;
        TestMode.EnableAIPass = false;
    }

    public void Dispose()
    {
        TestMode.EnableAIScore = true;
        TestMode.EnableAIPass = true;
    }

    private readonly record struct FrameInput(FixedVector2? Axis, Key? Down, Key? Up);

    private static FrameInput[] Script(int seed)
    {
        var random = new System.Random(seed);
        var script = new FrameInput[Frames];
        for (int f = 0; f < Frames; f++)
        {
            FixedVector2? axis = random.Next(5) == 0 ? new FixedVector2(random.Next(-1, 2), random.Next(-1, 2)) : null;
            Key? down = random.Next(12) == 0 ? Key.C : null;
            Key? up = random.Next(4) == 0 ? Key.C : null;
            script[f] = new FrameInput(axis, down, up);
        }
        return script;
    }

    private static CourtFixture Court()
    {
        var court = new CourtFixture();
        (int x, int z)[] spots = [(900, 0), (1150, 30), (900, -300), (1150, -250), (950, 300), (1200, 280)];
        for (int i = 0; i < spots.Length; i++)
            court.AddPlayer(spots[i].x, spots[i].z, i == 0 ? Control.Manual : Control.Auto, direction: FixedPoint.PiOver2);
        // Ten minutes of game, a full shot clock.
        court.Match.SetClocks(40 * 600, 0, 0);
        return court;
    }

    private static bool MatchActs(int frame) => frame % PossessionFrames == 0;

    // The match's own moves on confirmed steps: a new possession for the next handler in turn, every other one
    // with a ball that must first go out; the last ones start with the dribble already used up.
    private static void BeforeStep(CourtFixture court)
    {
        if (!MatchActs(court.Frame))
            return;
        int round = court.Frame / PossessionFrames;
        Player handler = court.Players[round % 3];
        court.Ball.Holder = handler;
        court.Ball.needMoveOut = round % 2 == 1;
        court.RequestAll(S.Idle);
        court.MachineOf(handler).SetNextState(round < 3 ? S.Dribble : S.DoubleDribble);
    }

    private static void Apply(CourtFixture court, FrameInput input)
    {
        InputHandler h = court.InputOf(court.Players[0]);
        if (input.Axis is { } axis)
            h.Axis = axis;
        if (input.Down is { } down)
            h.KeyDown(down);
        if (input.Up is { } up)
            h.KeyUp(up);
    }

    private static (string[] states, HashSet<S> visited) StraightRun(FrameInput[] script)
    {
        using CourtFixture court = Court();
        var states = new string[Frames];
        var visited = new HashSet<S>();
        for (int f = 0; f < Frames; f++)
        {
            BeforeStep(court);
            Apply(court, script[f]);
            court.Step();
            states[f] = court.Describe();
            foreach (Player p in court.Players)
                visited.Add(court.MachineOf(p).CurrentKey);
        }
        return (states, visited);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        FrameInput[] script = Script(seed);
        (string[] expected, HashSet<S> visited) = StraightRun(script);
        Assert.Contains(S.Dribble, visited);
        Assert.Contains(S.DriveIn, visited);
        Assert.Contains(S.DoubleDribble, visited);

        var plan = new System.Random(seed * 7919);
        using CourtFixture court = Court();
        while (court.Frame < Frames)
        {
            int f = court.Frame;
            if (plan.Next(3) == 0)
            {
                // Predicted steps see no new input and no match move; while the straight run had none either,
                // they must compute what it computed.
                court.Backup();
                int ahead = plan.Next(1, 12);
                bool same = true;
                for (int k = 0; k < ahead && court.Frame < Frames; k++)
                {
                    int predicted = court.Frame;
                    same &= script[predicted] == default && !MatchActs(predicted);
                    court.Step();
                    if (same)
                        Assert.Equal(expected[predicted], court.Describe());
                }
                court.Restore();
                Assert.Equal(f, court.Frame);
            }
            BeforeStep(court);
            Apply(court, script[f]);
            court.Step();
            Assert.Equal(expected[f], court.Describe());
        }
    }
}
