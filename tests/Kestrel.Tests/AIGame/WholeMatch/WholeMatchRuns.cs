using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Engine.UI;
using Kestrel.Tests.AIGame.Scene;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame.WholeMatch;

/// <summary>What one whole AI match left behind: its end, score, hash, the states it entered and what went wrong.</summary>
public sealed record MatchOutcome(
    int Seed, bool TimeUp, int Frames, int Home, int Away, string Hash, string Description,
    StateFamily Families, IReadOnlyDictionary<Type, int> Entries, IReadOnlyList<string> Leaks, string[] Errors,
    AIMatchTally Tally, int HomeBlocks, int AwayBlocks);

/// <summary>
/// Whole AI matches played once for the test classes: all six players the computer's for several seeds (one of
/// them twice), and matches whose local player is driven through the on-screen controls by a scripted user.
/// </summary>
public sealed class WholeMatchRuns
{
    public static readonly int[] Seeds = [1, 2, 3, 4, 5, 6];

    /// <summary>A bound far past a default game and a few overtimes; a match still running there fails the tests.</summary>
    public const int FrameLimit = 40 * 600;

    public WholeMatchRuns()
    {
        Computer = Seeds.Select(seed => Play(seed, user: false)).ToArray();
        ComputerAgain = Play(Seeds[0], user: false);
        User = Play(Seeds[0], user: true);
        UserAgain = Play(Seeds[0], user: true);
    }

    public MatchOutcome[] Computer { get; }
    public MatchOutcome ComputerAgain { get; }
    public MatchOutcome User { get; }
    public MatchOutcome UserAgain { get; }

    private static MatchOutcome Play(int seed, bool user)
    {
        var engine = new EngineFixture();
        try
        {
            AIMatchSceneTests.Prepare(engine);
            var recorder = new StateRecorder();
            var tally = new AIMatchTally();
            var runner = new AIMatchRunner(seed, computerOnly: !user, observer: recorder, tally: tally);
            if (user)
            {
                var script = new ScriptedUser(runner);
                while (!runner.IsOver && runner.Driver.FrameCounter < FrameLimit)
                {
                    script.Act();
                    runner.PlayToEnd(runner.Driver.FrameCounter + 4);
                }
            }
            else
            {
                runner.PlayToEnd(FrameLimit);
            }
            var players = Enumerable.Range(0, Kestrel.Matches.Simulation.Consts.GamePlayerCount).Select(i => MainGame.PlayerAt(i)!).ToArray();
            recorder.CheckListeners(players);
            cGame game = runner.Game;
            string[] errors = engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
            return new MatchOutcome(seed, runner.IsOver, runner.Driver.FrameCounter, Score(game.getHomeTeam()), Score(game.getAwayTeam()),
                runner.StateHash(), runner.DescribeState(), recorder.Families, new Dictionary<Type, int>(recorder.Entries), recorder.Leaks.ToArray(), errors,
                tally, Blocks(game.getHomeTeam()), Blocks(game.getAwayTeam()));
        }
        finally
        {
            AIMatchSceneTests.Finish(engine);
        }
    }

    private static int Score(IPSTeam? team) => team?.getStatistics().getValue(Statistics.StatType.ST_Score) ?? 0;

    private static int Blocks(IPSTeam? team) => team?.getStatistics().getValue(Statistics.StatType.ST_Block) ?? 0;
}

/// <summary>
/// A user at the AI match's on-screen controls, through the engine's pointer events as the window delivers them: with
/// the ball he drags the stick toward the hoop and shoots with A once near it, or wherever he is when the shot clock
/// is about to run out, having first dribbled beyond the three-point line when the move-out text asks him to; without
/// it he runs at the ball and tries A (steal or block) when an opponent holding it is close.
/// </summary>
internal sealed class ScriptedUser(AIMatchRunner runner)
{
    private const int StickFinger = 1, ButtonFinger = 2;
    private const float ShootDistance = 450f, ChallengeDistance = 180f;
    /// <summary>Kept from the basket (a defender in his way), he shoots from where he is before the shot clock runs out.</summary>
    private const int LastShotClockSeconds = 2;

    private bool _stickDown;
    private int _buttonHeld;
    private int _ticks;

    private static AIPlayer Me => (AIPlayer)MainGame.PlayerAt(0)!;

    public void Act()
    {
        _ticks++;
        if (_buttonHeld > 0 && --_buttonHeld == 0)
            EventSystem.PointerUp(ButtonFinger, Centre("ButtonA"));
        if (!runner.Game.IsMatch())
        {
            Release();
            return;
        }
        AIPlayer me = Me;
        if (me.isHoldingBall())
        {
            // The ball came from the other team: the move-out text asks him to take it beyond the three-point line first.
            if (runner.Game.getBall()?.NeedToGoOutOf3PointsArea() == true)
            {
                Steer(Localizer.GetRAngle(me.getOffenseHoop(), me.ID()));
                return;
            }
            if (Localizer.GetRDist(me.getOffenseHoop(), me.ID()) < ShootDistance
                || runner.Game.getTimeCounter().get24SRemainSec() <= LastShotClockSeconds)
            {
                Release();
                Press();
                return;
            }
            Steer(Localizer.GetRAngle(me.ID(), me.getOffenseHoop()));
            return;
        }
        Steer(Localizer.GetRAngle(me.ID(), entity_id.id_ball));
        if (runner.Game.getBallHolder() is { } holder && holder.getITeam() != me.getITeam()
            && Localizer.GetRDist(me.ID(), holder.ID()) < ChallengeDistance && _ticks % 8 == 0)
            Press();
    }

    /// <summary>Holds the stick at full length toward the world angle <paramref name="direction"/>.</summary>
    private void Steer(float direction)
    {
        Joystick stick = Stick();
        Vector2 at = stick.StartPosition;
        float a = direction - MathF.PI / 2f;
        Vector2 to = at + new Vector2(MathF.Sin(a), MathF.Cos(a)) * 100f;
        if (!_stickDown)
            EventSystem.PointerDown(StickFinger, at);
        _stickDown = true;
        EventSystem.PointerMove(StickFinger, to);
    }

    private void Release()
    {
        if (_stickDown)
            EventSystem.PointerUp(StickFinger, Stick().StartPosition);
        _stickDown = false;
    }

    private void Press()
    {
        if (_buttonHeld > 0)
            return;
        EventSystem.PointerDown(ButtonFinger, Centre("ButtonA"));
        _buttonHeld = 3;
    }

    private static Joystick Stick() => GameObject.FindObjectOfType<Joystick>() ?? throw new InvalidOperationException("the AI match has no stick");

    private static Vector2 Centre(string button) =>
        GameObject.Find(button)?.GetComponent<RectTransform>()?.ScreenRect.Center ?? throw new InvalidOperationException("no " + button);
}
