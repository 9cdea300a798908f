using System.Text;
using Kestrel.Court;
using Kestrel.PlayerStates;
using Key = Kestrel.PlayerStates.InputHandler.Key;
using KeyState = Kestrel.PlayerStates.InputHandler.KeyState;

namespace Kestrel.Tests.PlayerStates;

/// <summary>One step's input events of one human player, as the match applies them before the step.</summary>
public readonly record struct FrameInput(FixedVector2? Axis, Key? Down, Key? Up)
{
    public void ApplyTo(InputHandler h)
    {
        if (Axis is { } axis)
            h.Axis = axis;
        if (Down is { } down)
            h.KeyDown(down);
        if (Up is { } up)
            h.KeyUp(up);
    }
}

/// <summary>
/// How often a random input script moves the stick (to one of the nine stick positions) and presses and releases
/// keys: one step in <see cref="Axis"/>, <see cref="Down"/> and <see cref="Up"/>; the keys are any of A, B, C
/// unless <see cref="DownKey"/> or <see cref="UpKey"/> choose otherwise.
/// </summary>
public sealed record InputOdds(int Axis, int Down, int Up)
{
    public Func<System.Random, Key> DownKey { get; init; } = AnyKey;

    public Func<System.Random, Key> UpKey { get; init; } = AnyKey;

    public static Key AnyKey(System.Random random) => (Key)random.Next(3);

    public FrameInput Next(System.Random random)
    {
        FixedVector2? axis = random.Next(Axis) == 0 ? new FixedVector2(random.Next(-1, 2), random.Next(-1, 2)) : null;
        Key? down = random.Next(Down) == 0 ? DownKey(random) : null;
        Key? up = random.Next(Up) == 0 ? UpKey(random) : null;
        return new FrameInput(axis, down, up);
    }
}

/// <summary>
/// A run of the court fixture for the rollback property: how the court is built, how many steps are confirmed,
/// who is human and what the match does before each confirmed step.
/// </summary>
public sealed class RollbackCase
{
    /// <summary>Builds the court ready for the first step of the run (it may already have stepped).</summary>
    public required Func<CourtFixture> Build { get; init; }

    public required int Steps { get; init; }

    /// <summary>Seeds the input scripts and the plan of snapshots.</summary>
    public int Seed { get; init; }

    /// <summary>Indices (in <see cref="CourtFixture.Players"/>) of the players who get a random input script.</summary>
    public int[] Humans { get; init; } = [];

    public InputOdds Odds { get; init; } = new(4, 6, 5);

    /// <summary>
    /// A human's play on top of his script: what he does with the scripted events given the court before the step
    /// (e.g. where he steers the stick). It must depend on the court and the events only.
    /// </summary>
    public Func<CourtFixture, Player, FrameInput, FrameInput>? Play { get; init; }

    /// <summary>The match's own doings before step <c>i</c> of the run (0 for its first step), ahead of the input.</summary>
    public Action<CourtFixture, int>? BeforeStep { get; init; }

    /// <summary>A snapshot is taken before one confirmed step in this many.</summary>
    public int BackupOneIn { get; init; } = 3;

    /// <summary>A prediction runs 1 to this many steps.</summary>
    public int MaxAhead { get; init; } = 11;

    /// <summary>
    /// In a straying prediction, runs before each predicted step besides random input: requests or other moves the
    /// confirmed run never makes, so the prediction goes its own way.
    /// </summary>
    public Action<CourtFixture, System.Random>? Stray { get; init; }

    /// <summary>The input script: per step, one event set per human.</summary>
    public FrameInput[][] Script()
    {
        var random = new System.Random(Seed);
        var script = new FrameInput[Steps][];
        for (int f = 0; f < Steps; f++)
        {
            script[f] = new FrameInput[Humans.Length];
            for (int h = 0; h < Humans.Length; h++)
                script[f][h] = Odds.Next(random);
        }
        return script;
    }
}

/// <summary>
/// The property the lock-step relies on, for any court: a run that takes snapshots, predicts some steps, restores
/// and replays ends every confirmed step bit-identical (<see cref="CourtFixture.Hash"/>: every body, state key,
/// state field, timer, ball and team field) to a straight run with the same input. Predictions come in three kinds,
/// drawn per snapshot: echoing the confirmed run (its input and match doings; each predicted step must already be
/// the confirmed one, so the copies the prediction runs on are exact), silent (no new input, as the match predicts)
/// and straying (other input and <see cref="RollbackCase.Stray"/>). The input handlers are not in the match's
/// snapshot (predicted steps see no new input there), so the run puts them back itself after a prediction.
/// </summary>
public static class RollbackScript
{
    private enum Prediction { Echo, Silent, Stray }

    /// <summary>A straight run of the case, without snapshots; <paramref name="observe"/> sees the court after each step.</summary>
    public static void Run(RollbackCase run, Action<CourtFixture> observe)
    {
        FrameInput[][] script = run.Script();
        using CourtFixture court = run.Build();
        int start = court.Frame;
        for (int i = 0; i < run.Steps; i++)
        {
            ConfirmedStep(run, court, script, start, i);
            observe(court);
        }
    }

    /// <summary>The digest after every step of a straight run; <paramref name="observe"/> sees the court after each step.</summary>
    public static ulong[] StraightRun(RollbackCase run, Action<CourtFixture>? observe = null)
    {
        var digests = new ulong[run.Steps];
        int i = 0;
        Run(run, court =>
        {
            digests[i++] = court.Hash();
            observe?.Invoke(court);
        });
        return digests;
    }

    /// <summary>
    /// Runs the case with snapshots and predictions and asserts every confirmed step (and every echoing predicted
    /// step) against <paramref name="expected"/> from <see cref="StraightRun"/>; returns the number of rollbacks.
    /// </summary>
    public static int AssertReplays(RollbackCase run, ulong[] expected)
    {
        Mismatch? mismatch = null;
        int rollbacks = 0;
        try
        {
            rollbacks = Replay(run, expected);
        }
        catch (Mismatch m)
        {
            mismatch = m;
        }
        // Only now that the run's court is gone can the straight run be built again for the text of that step.
        if (mismatch != null)
            Assert.Fail($"step {mismatch.Step} after {mismatch.After} differs from the straight run:\n" + Difference(run, mismatch));
        return rollbacks;
    }

    /// <summary>A step whose digest differs, with the court's text at that step.</summary>
    private sealed class Mismatch(int step, string after, string actual) : Exception
    {
        public int Step => step;

        public string After => after;

        public string Actual => actual;
    }

    private static int Replay(RollbackCase run, ulong[] expected)
    {
        FrameInput[][] script = run.Script();
        var plan = new System.Random(run.Seed * 7919 + 17);
        using CourtFixture court = run.Build();
        int start = court.Frame;
        var saved = new (FixedVector2 Axis, KeyState[] Keys)[court.Players.Count];
        for (int p = 0; p < saved.Length; p++)
            saved[p].Keys = new KeyState[(int)Key.Count];
        int rollbacks = 0;
        for (int i = 0; i < run.Steps; i++)
        {
            if (plan.Next(run.BackupOneIn) == 0)
            {
                var kind = (Prediction)plan.Next(3);
                int ahead = Math.Min(plan.Next(1, run.MaxAhead + 1), run.Steps - i);
                SaveInput(court, saved);
                court.Backup();
                for (int k = 0; k < ahead; k++)
                {
                    switch (kind)
                    {
                        case Prediction.Echo:
                            ConfirmedStep(run, court, script, start, i + k);
                            Check(court, expected, i + k, "an echoing prediction");
                            continue;
                        case Prediction.Stray:
                            run.Stray?.Invoke(court, plan);
                            foreach (int h in run.Humans)
                                run.Odds.Next(plan).ApplyTo(court.InputOf(court.Players[h]));
                            break;
                    }
                    court.Step();
                }
                court.Restore();
                RestoreInput(court, saved);
                rollbacks++;
                Assert.Equal(start + i, court.Frame);
            }
            ConfirmedStep(run, court, script, start, i);
            Check(court, expected, i, "a replay");
        }
        return rollbacks;
    }

    /// <summary>A straight run and a run with rollbacks of the case; returns the number of rollbacks.</summary>
    public static int AssertRollbackProperty(RollbackCase run, Action<CourtFixture>? observe = null)
        => AssertReplays(run, StraightRun(run, observe));

    private static void ConfirmedStep(RollbackCase run, CourtFixture court, FrameInput[][] script, int start, int i)
    {
        run.BeforeStep?.Invoke(court, i);
        for (int h = 0; h < run.Humans.Length; h++)
        {
            Player human = court.Players[run.Humans[h]];
            FrameInput input = script[i][h];
            if (run.Play != null)
                input = run.Play(court, human, input);
            input.ApplyTo(court.InputOf(human));
        }
        court.Step();
    }

    private static void SaveInput(CourtFixture court, (FixedVector2 Axis, KeyState[] Keys)[] saved)
    {
        for (int p = 0; p < saved.Length; p++)
        {
            InputHandler h = court.InputOf(court.Players[p]);
            saved[p].Axis = h.Axis;
            h.KeyStates.CopyTo(saved[p].Keys, 0);
        }
    }

    private static void RestoreInput(CourtFixture court, (FixedVector2 Axis, KeyState[] Keys)[] saved)
    {
        for (int p = 0; p < saved.Length; p++)
        {
            InputHandler h = court.InputOf(court.Players[p]);
            h.Axis = saved[p].Axis;
            saved[p].Keys.CopyTo(h.KeyStates, 0);
        }
    }

    private static void Check(CourtFixture court, ulong[] expected, int i, string after)
    {
        if (court.Hash() != expected[i])
            throw new Mismatch(i, after, court.Describe());
    }

    // The lines that differ, which name the body or state that went astray; the straight run is run again to the step.
    private static string Difference(RollbackCase run, Mismatch mismatch)
    {
        int step = mismatch.Step;
        FrameInput[][] script = run.Script();
        string expected;
        using (CourtFixture straight = run.Build())
        {
            int start = straight.Frame;
            for (int i = 0; i <= step; i++)
                ConfirmedStep(run, straight, script, start, i);
            expected = straight.Describe();
        }
        string[] a = expected.Split('\n');
        string[] b = mismatch.Actual.Split('\n');
        var text = new StringBuilder();
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] != b[i])
                text.Append("- ").Append(a[i]).Append("\n+ ").Append(b[i]).Append('\n');
        }
        return text.Length > 0 ? text.ToString() : "(only the digest differs)";
    }
}
