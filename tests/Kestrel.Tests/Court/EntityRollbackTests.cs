/*
 * Plays one scripted possession on a CourtMatch and compares the court's full text state step by
 * step. Possession.Run lets Act change the entities for the coming frame and then steps the match.
 * Straight records the reference states, and the rollback theory replays against them after a
 * predicted detour. The two facts at the end support that theory: one shows that the script really
 * reaches passes, shots and catches, the other that two plain runs agree.
 */
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.Court;

/// <summary>
/// Rollback over the court entities: a match that backs up, predicts some steps, restores and replays the
/// confirmed steps ends bit for bit where a match that never rolled back does, bodies, ball, players, teams,
/// scene placement and animators included.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class EntityRollbackTests
{
    /// <summary>
    /// Steps in a full run. It has to exceed every backup step in the theory below, or no replayed
    /// step would be compared; the latest, 100, leaves 50.
    /// </summary>
    private const int Length = 150;

    /// <summary>
    /// A possession scripted by frame: A dribbles, passes to the moving C (B on the predicted run), C catches and
    /// shoots (made or not by a draw), the ball comes off the rim or goes in, and the player nearest to the ball
    /// on the floor picks it up and runs.
    /// The script is the stand-in for the player states: it acts between steps, through the entities' own operations.
    /// </summary>
    private sealed class Possession : IDisposable
    {
        /// <summary>
        /// Offset from a player's position to where he holds the ball. The starting position, the
        /// aim of the pass and the catch distance all use it, so a pass aims at the very point
        /// where a catch is measured.
        /// </summary>
        private static readonly FixedVector3 Hand = new(0, 120, 0);

        /// <summary>
        /// Field initializers run in declaration order, so the engine exists before the CourtMatch
        /// that needs it. Dispose goes the other way round.
        /// </summary>
        private readonly EngineFixture _engine = new();
        public readonly CourtMatch Match = new();
        private readonly Player _a, _b, _c, _d;
        private int _caughtAt = -1;
        private Player? _rebounder;

        public Possession()
        {
            // AddPlayer alternates teams by index: A and C play for Home, B and D for Away. The
            // real pass therefore goes to a teammate and the predicted one to an opponent.
            _a = Match.AddPlayer(900, 0, controller: PlayerAnimators.Controller());
            _b = Match.AddPlayer(1000, 200, height: 210, controller: PlayerAnimators.Controller());
            _c = Match.AddPlayer(1150, -250, height: 190, controller: PlayerAnimators.Controller());
            _d = Match.AddPlayer(1300, 100, controller: PlayerAnimators.Controller());
            // Fixed seeds, 100 to 103, give every possession the same presentation draws; the
            // compared state includes presentation.
            for (int i = 0; i < Match.Players.Count; i++)
                Match.Players[i].PresentationRandom.InitState(100 + i);
            Match.Ball.ShootOnGoal += (scorer, passer, points) =>
            {
                scorer.Team!.Score += points;
                scorer.addStatistics(Statistics.StatType.ST_Score, points);
                // The passer may be null, in which case only the scorer is credited.
                passer?.addStatistics(Statistics.StatType.ST_Assist, 1);
            };
            Match.Ball.Position = _a.Position + Hand;
            Match.Ball.Holder = _a;
        }

        public void Dispose()
        {
            Match.Dispose();
            _engine.Dispose();
        }

        public void Run(int steps, bool predicted = false)
        {
            for (int i = 0; i < steps; i++)
            {
                // The frame is read from the match, not counted here, and before the step, so the
                // script acts on the number of the step about to run.
                Act(Match.Frame, predicted);
                Match.Step();
            }
        }

        /// <summary>
        /// Scripted actions for fixed frames come first; then at most one branch runs, chosen by
        /// the ball's state as those actions left it.
        /// </summary>
        private void Act(int frame, bool predicted)
        {
            Ball ball = Match.Ball;
            switch (frame)
            {
                case 1:
                    _a.physics!.SetSpeed(new FixedVector3(120, 0, -40));
                    _a.physics.RotateTo(FixedPoint.PiOver2);
                    _a.animatorTween.TweenFloat("move_state", 1f, 2f);
                    break;
                case 3:
                    _a.HasDribbled = true;
                    _d.physics!.SetSpeed(new FixedVector3(-60, 0, 0));
                    break;
                case 6:
                    // The pass: to C, or on the predicted run to B.
                    Player receiver = predicted ? _b : _c;
                    _a.physics!.SetSpeed(FixedVector3.zero);
                    // The passer lets go before the ball is moved to the release point and thrown.
                    ball.Holder = null;
                    ball.Position = _a.GetBallPosWhenHoldChangled("pass_normal_front");
                    ball.pass(receiver.Position + Hand, receiver);
                    _a.Animator!.SetTrigger("pass");
                    _c.physics!.SetSpeed(new FixedVector3(80, 0, 150));
                    _c.animatorTween.TweenFloat("dribble_speed", 2f, 3f);
                    break;
            }

            if (ball.state == Ball.State.Pass)
            {
                foreach (Player p in Match.Players)
                {
                    // The passer is excluded because the ball leaves from beside him and he could
                    // catch his own pass. Otherwise the first player in lock-step order whose hand
                    // point is less than 60 away takes it, and the break keeps it to one catcher.
                    if (p != _a && (ball.Position - (p.Position + Hand)).magnitude < 60)
                    {
                        p.physics!.SetSpeed(FixedVector3.zero);
                        ball.Holder = p;
                        _caughtAt = frame;
                        break;
                    }
                }
            }
            else if (ball.state == Ball.State.Control && _caughtAt >= 0 && frame == _caughtAt + 5)
            {
                // Reached five frames after the catch: caught on frame 20, shot on frame 25. The
                // holder is kept in a local because Holder is cleared before the shot.
                Player shooter = ball.Holder!;
                shooter.physics!.RotateTo(AngleUtil.vector2angle(stadium.getHoopPosition() - shooter.Position));
                ball.Holder = null;
                ball.Position = shooter.GetBallPosWhenHoldChangled("jump_shoot_all");
                // A draw below 60 makes the shot go in.
                ball.shoot(stadium.getHoopPosition(), Kestrel.Engine.Random.Range(0, 100) < 60, false);
                shooter.addStatistics(Statistics.StatType.ST_Rebound, 1);
            }
            else if (ball.state == Ball.State.Free && ball.Holder == null && ball.Position.y < 60)
            {
                // The strict comparison leaves a tie with the player earlier in lock-step order,
                // so the choice does not vary between runs. Squared distances are enough for
                // ranking.
                Player nearest = Match.Players[0];
                foreach (Player p in Match.Players)
                {
                    if ((ball.Position - p.Position).sqrMagnitude < (ball.Position - nearest.Position).sqrMagnitude)
                        nearest = p;
                }
                ball.Holder = nearest;
                nearest.addStatistics(Statistics.StatType.ST_Rebound, 1);
                _rebounder = nearest;
            }
            else if (_rebounder != null && ball.Holder == _rebounder)
            {
                // Runs again on each later frame while the rebounder keeps the ball; setting the
                // same speed and flag repeatedly adds nothing up.
                _rebounder.physics!.SetSpeed(new FixedVector3(-100, 0, 0));
                _rebounder.HasDribbled = true;
            }
        }
    }

    /// <summary>The state after every step of a run that never rolls back (index 0: before the first).</summary>
    private static List<Dictionary<string, string>> Straight()
    {
        using var straight = new Possession();
        // The state before any step goes in first, so index n is the state after n steps and the
        // list ends with Length + 1 entries.
        var states = new List<Dictionary<string, string>> { straight.Match.State() };
        for (int i = 0; i < Length; i++)
        {
            straight.Run(1);
            states.Add(straight.Match.State());
        }
        return states;
    }

    /// <summary>
    /// Each pair is the number of steps before the backup and the number predicted after it. With
    /// (12, 40) the match runs to step 52, returns to 12 and replays 138 steps.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(2, 5)]
    [InlineData(5, 3)]
    [InlineData(7, 12)]
    [InlineData(12, 40)]
    [InlineData(25, 30)]
    [InlineData(40, 50)]
    [InlineData(70, 40)]
    [InlineData(100, 30)]
    public void Backup_predict_restore_and_replay_follow_a_straight_run_step_for_step(int backupAt, int predicted)
    {
        List<Dictionary<string, string>> straight = Straight();

        using var rolled = new Possession();
        rolled.Run(backupAt);
        // The drawn placement is left out here and right after the restore, because it is only
        // rewritten by the next step. The loop below compares it too, since a step has run by
        // then.
        Dictionary<string, string> atBackup = rolled.Match.State(drawn: false);
        rolled.Match.Backup();
        // If the pass falls within these steps, the ball goes to B instead of C, so the restore
        // has a truly different course to undo.
        rolled.Run(predicted, predicted: true);
        rolled.Match.Restore();
        EntityState.AssertSame(atBackup, rolled.Match.State(drawn: false));
        // The restored match stands at straight[backupAt], so one step brings it to the next
        // index: after a backup at 7, the first comparison is with straight[8].
        for (int frame = backupAt + 1; frame <= Length; frame++)
        {
            rolled.Run(1);
            EntityState.AssertSame(straight[frame], rolled.Match.State());
        }
    }

    /// <summary>
    /// Guards the script itself: if the possession stopped short of a catch or a shot, the rollback
    /// comparisons could still pass while covering much less.
    /// </summary>
    [Fact]
    public void The_scripted_possession_passes_shoots_and_changes_hands()
    {
        using var run = new Possession();
        var holders = new List<string>();
        // Subscribed after the constructor gave A the ball, so the list starts with his release.
        // Player 2 is C, who catches the pass, shoots, and then picks up the ball; his basket
        // gives Home the 2 points.
        run.Match.Ball.HolderChanged += p => holders.Add(p?.GameObject.Name ?? "-");
        var states = new HashSet<Ball.State>();
        run.Match.Ball.StateChanged += s => states.Add(s);
        run.Run(Length);
        Assert.Equal(["-", "Player 2", "-", "Player 2"], holders);
        Assert.Equal(2, run.Match.Home.Score);
        // The four states must all occur, but further ones are allowed.
        Assert.Superset(new HashSet<Ball.State> { Ball.State.Pass, Ball.State.Shoot, Ball.State.Control, Ball.State.Free }, states);
    }

    /// <summary>
    /// Baseline for the theory: if two runs without rollback differed, a mismatch there would say
    /// nothing about restoring.
    /// </summary>
    [Fact]
    public void Two_straight_runs_are_identical()
    {
        List<Dictionary<string, string>> first = Straight();
        List<Dictionary<string, string>> second = Straight();
        for (int frame = 0; frame <= Length; frame++)
            EntityState.AssertSame(first[frame], second[frame]);
    }
}
