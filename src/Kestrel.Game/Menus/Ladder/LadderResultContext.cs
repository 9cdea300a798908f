using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Matches.Network;
using Protocol;

namespace Kestrel.Menus;

/// <summary>
/// The first window after an online match: the user's ladder standing before the match, turned into the standing
/// after it by timed steps of one second each (new segment and star, the protection marker, the points gauge),
/// then the confirm button on to the rewards. The steps read the ladder model afresh, so a score push that arrives
/// meanwhile shows in the later steps.
/// </summary>
public sealed class LadderResultContext : LadderStandingContext, IBackButtonHandler
{
    public const string WindowId = WindowIds.LadderResult;

    /// <summary>How long every step is shown, in seconds.</summary>
    public const float StepTime = 1.0f;

    // Shown when the model holds no score at all (no ladder push yet): an empty standing rather than no window.
    private static readonly UserLadderScoreMessage NoScore = new();

    private readonly LadderMatch _ladder;

    /// <summary>Built by the window layer from the lobby's last match result and the client's ladder model.</summary>
    public LadderResultContext()
        : this(Lobby.Instance.Reward, ModelSession.Instance.ProfileManager.MyId, ModelSession.Instance.LadderMatch)
    {
    }

    /// <summary>
    /// Shows the standing before the match and starts the steps. Without a result, or with a result that does not
    /// list <paramref name="userId"/>, the match counts as not won.
    /// </summary>
    public LadderResultContext(EndMatchResponseToClient? reward, int userId, LadderMatch ladder)
    {
        ArgumentNullException.ThrowIfNull(ladder);
        _ladder = ladder;
        Win = IsWin(reward, userId);

        var old = OldScore;
        var group = ladder.GetGroup(old.SegmentId);
        UpdateSegmentAndStar(old.SegmentId, old.Star);
        UpdatePoints(old.Point, group?.PointsPerStar ?? 0, group?.PointsForNotLoseSegment ?? 0);
        ProtectionVisible.Value = old.Point >= (group?.PointsForNotLoseSegment ?? 0);
        EnterState(new OldScoreState(this));
    }

    /// <summary>The user's team scored more than the other team.</summary>
    public bool Win { get; }

    /// <summary>The points panel is shown.</summary>
    public BindableProperty<bool> PointsVisible { get; } = new();

    /// <summary>The protection marker is shown.</summary>
    public BindableProperty<bool> ProtectionVisible { get; } = new();

    /// <summary>Trigger: the segment picture moves aside to make room for the points.</summary>
    public BindableProperty<bool> MoveLeftAnimation { get; } = new();

    public BindableProperty<bool> ConfirmButtonVisible { get; } = new();

    /// <summary>The step that runs; null once the sequence has ended.</summary>
    public State? CurrentState { get; private set; }

    /// <summary>The score before the match; the current one when no earlier score arrived since start.</summary>
    internal UserLadderScoreMessage OldScore => _ladder.OldScore ?? _ladder.MyScore ?? NoScore;

    /// <summary>The score after the match.</summary>
    internal UserLadderScoreMessage NewScore => _ladder.MyScore ?? NoScore;

    /// <summary>
    /// The team of <paramref name="userId"/> in <paramref name="reward"/>: its position among the result's users
    /// modulo 2, or -1 when the result does not list it.
    /// </summary>
    public static int GetTeamIndex(EndMatchResponseToClient reward, int userId)
    {
        ArgumentNullException.ThrowIfNull(reward);
        var index = reward.UserIds?.IndexOf(userId) ?? -1;
        return index < 0 ? -1 : index % 2;
    }

    /// <summary>The frame's time in seconds, from the per-frame command.</summary>
    public void OnUpdate(float deltaTime) => CurrentState?.OnUpdate(deltaTime);

    /// <summary>The back key and the confirm button: on to the rewards once the steps have shown everything.</summary>
    public void OnBackClicked()
    {
        if (ConfirmButtonVisible.Value)
            WindowManager.Instance?.Open(WindowIds.GetGoods, closeOthers: true, null);
    }

    /// <summary>Makes <paramref name="state"/> the current step and runs its entry.</summary>
    public void EnterState(State? state)
    {
        CurrentState = state;
        state?.OnEnter();
    }

    public void UpdateSegmentAndStar(int segmentId, int star) => UpdateSegmentAndStar(_ladder, segmentId, star);

    private static bool IsWin(EndMatchResponseToClient? reward, int userId)
    {
        if (reward?.TeamStatistics is not { Count: >= 2 } teams)
            return false;
        var team = GetTeamIndex(reward, userId);
        // A tie is no win; a result without the user has no side to have won.
        return team >= 0 && teams[1 - team].Score < teams[team].Score;
    }

    private LadderSegmentGroupMessage? Group(int segmentId) => _ladder.GetGroup(segmentId);

    private void ShowPoints(UserLadderScoreMessage score)
    {
        var group = Group(score.SegmentId);
        UpdatePoints(score.Point, group?.PointsPerStar ?? 0, group?.PointsForNotLoseSegment ?? 0);
    }

    /// <summary>One timed step of the sequence.</summary>
    public abstract class State
    {
        protected State(LadderResultContext parent, float totalTime = StepTime)
        {
            Parent = parent;
            TotalTime = totalTime;
        }

        public LadderResultContext Parent { get; }

        public float TotalTime { get; }

        /// <summary>Seconds spent in the step, from 0.</summary>
        public float SpentTime { get; private set; }

        protected UserLadderScoreMessage OldScore => Parent.OldScore;

        protected UserLadderScoreMessage NewScore => Parent.NewScore;

        public abstract void OnEnter();

        /// <summary>Leaves the step: enters the next one (or ends the sequence).</summary>
        public abstract void OnExit();

        /// <summary>Counts the frame's time; at the step's end leaves it, dropping the rest of the frame's time.</summary>
        public void OnUpdate(float deltaTime)
        {
            SpentTime += deltaTime;
            if (SpentTime >= TotalTime)
                OnExit();
        }
    }

    /// <summary>The standing before the match, shown by the constructor.</summary>
    public sealed class OldScoreState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter()
        {
        }

        public override void OnExit() =>
            Parent.EnterState(!Parent.Win && NewScore.ProtectedSegment ? new RemoveProtectionState(Parent) : new UpdateSegmentOrStarState(Parent));
    }

    /// <summary>A loss that used up the protection: the marker goes.</summary>
    public sealed class RemoveProtectionState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter() => Parent.ProtectionVisible.Value = false;

        public override void OnExit() => Parent.EnterState(new MoveMoveSegmentImageState(Parent));
    }

    /// <summary>The new segment and star; a star won by points is held back for the second pass.</summary>
    public sealed class UpdateSegmentOrStarState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter()
        {
            var score = NewScore;
            if (score.SegmentId == OldScore.SegmentId && score.Star == OldScore.Star)
            {
                OnExit();
                return;
            }
            var segment = score.SegmentId;
            var star = score.Star;
            if (Parent.Win && score.IncreasedStarByPoints)
            {
                if (star >= 1)
                {
                    star--;
                }
                else if (segment > 0)
                {
                    // The star that completed the previous segment: all its stars filled.
                    segment--;
                    star = (Parent.Group(segment)?.MaxStar ?? 1) - 1;
                }
            }
            Parent.UpdateSegmentAndStar(segment, star);
        }

        public override void OnExit() => Parent.EnterState(new MoveMoveSegmentImageState(Parent));
    }

    /// <summary>The segment picture moves aside for the points.</summary>
    public sealed class MoveMoveSegmentImageState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter() => Parent.MoveLeftAnimation.Value = true;

        public override void OnExit() => Parent.EnterState(new UpdatePointsState(Parent));
    }

    /// <summary>The new points, or a full gauge first when a star was completed by points.</summary>
    public sealed class UpdatePointsState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter()
        {
            Parent.PointsVisible.Value = true;
            var score = NewScore;
            if (score.IncreasedStarByPoints)
            {
                // The gauge of the standing just before the star, filled to its end.
                var group = Parent.Group(Math.Max(score.SegmentId - 1, 0));
                var points = group?.PointsPerStar ?? 0;
                Parent.UpdatePoints(points, points, group?.PointsForNotLoseSegment ?? 0);
            }
            else
            {
                Parent.ShowPoints(score);
            }
        }

        public override void OnExit()
        {
            var score = NewScore;
            if (!Parent.Win && score.ProtectedSegment)
                Parent.EnterState(new FinishedState(Parent));
            else if (score.IncreasedStarByPoints)
                Parent.EnterState(new UpdatePointsAgainState(Parent));
            else
                Parent.EnterState(new FinishedState(Parent));
        }
    }

    /// <summary>After the full gauge: the points of the new star.</summary>
    public sealed class UpdatePointsAgainState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter()
        {
            Parent.PointsVisible.Value = true;
            Parent.ShowPoints(NewScore);
        }

        public override void OnExit() => Parent.EnterState(new UpdateSegmentOrStarAgainState(Parent));
    }

    /// <summary>The second pass: the star won by points.</summary>
    public sealed class UpdateSegmentOrStarAgainState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter() => Parent.UpdateSegmentAndStar(NewScore.SegmentId, NewScore.Star);

        public override void OnExit() => Parent.EnterState(new FinishedState(Parent));
    }

    /// <summary>The confirm button shows; leaving ends the sequence.</summary>
    public sealed class FinishedState(LadderResultContext parent) : State(parent)
    {
        public override void OnEnter() => Parent.ConfirmButtonVisible.Value = true;

        public override void OnExit() => Parent.EnterState(null);
    }
}
