using Kestrel.Court;
using Kestrel.PlayerStates;
using Kestrel.Tests.Engine;
using static Kestrel.PlayerStates.InputHandler;

namespace Kestrel.Tests.PlayerStates;

/// <summary>
/// The property the lock-step relies on: a run that backs up, predicts some steps, restores and replays ends every
/// confirmed step bit-identical to a straight run with the same input.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class RollbackTests
{
    private const int Frames = 240;

    /// <summary>One frame's input events of the human player, as the match applies them before the step.</summary>
    private readonly record struct FrameInput(FixedVector2? Axis, Key? Down, Key? Up);

    private static FrameInput[] Script(int seed)
    {
        var random = new System.Random(seed);
        var script = new FrameInput[Frames];
        for (int f = 0; f < Frames; f++)
        {
            FixedVector2? axis = random.Next(4) == 0
                ? new FixedVector2(random.Next(-1, 2), random.Next(-1, 2))
                : null;
            Key? down = random.Next(6) == 0 ? (Key)random.Next(3) : null;
            Key? up = random.Next(5) == 0 ? (Key)random.Next(3) : null;
            script[f] = new FrameInput(axis, down, up);
        }
        return script;
    }

    private static CourtFixture Court()
    {
        var court = new CourtFixture();
        (int x, int z)[] spots = [(900, 0), (1100, 50), (700, -400), (900, -350), (800, 450), (1000, 400)];
        for (int i = 0; i < spots.Length; i++)
            court.AddPlayer(spots[i].x, spots[i].z, i == 0 ? Control.Manual : Control.Auto, direction: FixedPoint.PiOver2);
        court.RequestAll(FSMPlayer.State.TimeUp);
        return court;
    }

    private static void Apply(CourtFixture court, FrameInput input)
    {
        InputHandler h = court.Players[0].InputHandler!;
        if (input.Axis is { } axis)
            h.Axis = axis;
        if (input.Down is { } down)
            h.KeyDown(down);
        if (input.Up is { } up)
            h.KeyUp(up);
    }

    private static void BeforeStep(CourtFixture court)
    {
        // The match's own requests on confirmed steps: the jump ball, then a free ball for everybody.
        if (court.Frame == 20)
            court.RequestAll(FSMPlayer.State.Freedom);
        if (court.Frame == 120)
            court.RequestAll(FSMPlayer.State.Idle);
    }

    private static string[] StraightRun(FrameInput[] script)
    {
        using CourtFixture court = Court();
        var states = new string[Frames];
        for (int f = 0; f < Frames; f++)
        {
            BeforeStep(court);
            Apply(court, script[f]);
            court.Step();
            states[f] = court.Describe();
        }
        return states;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Backup_predict_restore_and_replay_matches_a_straight_run(int seed)
    {
        FrameInput[] script = Script(seed);
        string[] expected = StraightRun(script);

        var plan = new System.Random(seed * 7919);
        using CourtFixture court = Court();
        while (court.Frame < Frames)
        {
            int f = court.Frame;
            if (plan.Next(3) == 0)
            {
                // Predicted steps see no new input and no match event, as while no lock-step frame has arrived.
                court.Backup();
                court.Step(plan.Next(1, 9));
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
