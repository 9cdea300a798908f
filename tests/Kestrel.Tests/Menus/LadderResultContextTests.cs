/*
 * Runs the ladder result window with hand-written window resources and fixed frame times, so that
 * its timed steps can be checked second by second. A test sets the standing before and after the
 * match with Scores, builds the match result with Result and opens the window with Open; the
 * engine's ticks then drive the context's OnUpdate through the Ticker object. Shown packs the
 * visible state into one line of text, and Seconds collects such lines until the steps are over.
 * The ladder model is shared by these helpers, so Scores comes before Open.
 */
using Kestrel.ClientModels;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Menus;

/// <summary>
/// The ladder result's timed steps, run by the window's per-frame command under the window manager: what each
/// second shows for wins, losses, stars by points and the protection, and the confirm button's way on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LadderResultContextTests : IDisposable
{
    private const int Me = 21;
    /// <summary>
    /// A quarter is exact in binary floating point, so four frames add up to exactly one second and
    /// Tick(4, Frame) completes one step without rounding trouble.
    /// </summary>
    private const float Frame = 0.25f;

    private readonly EngineFixture _engine = new();
    /// <summary>
    /// Segment ids run on through the groups: 0 to 2 are Bronze III, II and I, and 3 to 5 are
    /// Silver III, II and I. The groups differ in stars, points per star and protection points, so
    /// a value taken from the wrong group shows up in the text.
    /// </summary>
    private readonly LadderMatch _ladder = new(-1)
    {
        LadderSegmentGroups =
        [
            new() { Name = "Bronze", Image = "bronze", SegmentCount = 3, MaxStar = 3, PointsPerStar = 100, PointsForNotLoseSegment = 60 },
            new() { Name = "Silver", Image = "silver", SegmentCount = 3, MaxStar = 4, PointsPerStar = 200, PointsForNotLoseSegment = 50 },
        ],
    };

    private readonly WindowManager _manager;

    public LadderResultContextTests()
    {
        // A minimal window: the root binds the context type, and the Ticker child calls OnUpdate
        // in each frame. Without that child no time would pass for the steps.
        _engine.WriteResource("UI/" + WindowIds.LadderResult + ".json", $$"""
            { "name": "{{WindowIds.LadderResult}}", "components": [ { "type": "BindingRoot", "ContextType": "LadderResultContext" } ],
              "children": [ { "name": "Ticker", "components": [ { "type": "OnUpdateCommand", "MethodName": "OnUpdate" } ] } ] }
            """);
        // The rewards window is just a name, enough for the manager to open it after the confirm
        // button.
        _engine.WriteResource("UI/" + WindowIds.GetGoods + ".json", $$"""{ "name": "{{WindowIds.GetGoods}}" }""");
        _manager = WindowManager.Create("UI", null, WindowIds.LadderResult, WindowIds.GetGoods);
        _engine.Tick();
    }

    public void Dispose()
    {
        _ladder.Dispose();
        _engine.Dispose();
    }

    /// <summary>
    /// The place decides the team: 0 puts the user first, 1 second, and any other value leaves the
    /// user out of the list. The two scores are swapped along with the place, so myScore stays with
    /// the user's team; with Result(21, 18) the statistics read 18, 21 and the user stands at index
    /// 1.
    /// </summary>
    private static EndMatchResponseToClient Result(int myScore, int otherScore, int myPlace = 1) => new()
    {
        UserIds = myPlace switch { 0 => [Me, 5], 1 => [5, Me], _ => [5, 6] },
        TeamStatistics = myPlace == 1 ? [new() { Score = otherScore }, new() { Score = myScore }] : [new() { Score = myScore }, new() { Score = otherScore }],
    };

    private void Scores(UserLadderScoreMessage? old, UserLadderScoreMessage? now)
    {
        _ladder.OldScore = old;
        _ladder.MyScore = now;
    }

    /// <summary>
    /// Closing first lets a test open the window a second time with a new context instead of
    /// meeting the one already shown.
    /// </summary>
    private LadderResultContext Open(EndMatchResponseToClient? reward)
    {
        var context = new LadderResultContext(reward, Me, _ladder);
        _manager.Close(WindowIds.LadderResult);
        _manager.Open(WindowIds.LadderResult, closeOthers: true, context);
        return context;
    }

    // What the window shows: segment name, stars ('*' filled), points, and the P(oints), p(R)otection, M(ove) and C(onfirm) flags.
    private static string Shown(LadderResultContext c) =>
        $"{c.Name.Value} {string.Concat(c.Stars.Select(s => s.IsOn.Value ? '*' : '.'))} {c.FilledPoints.Value}/{c.TotalPoints.Value} "
        + $"{(c.PointsVisible.Value ? "P" : "-")}{(c.ProtectionVisible.Value ? "R" : "-")}{(c.MoveLeftAnimation.Value ? "M" : "-")}{(c.ConfirmButtonVisible.Value ? "C" : "-")}";

    // The display at the window's opening and after each further second of frames, until the steps end.
    private List<string> Seconds(LadderResultContext context)
    {
        // The first entry is taken before any frame has run, so it shows the state set up by
        // opening. The limit of ten seconds ends the loop if the steps never finish; the
        // comparison with the expected list then fails instead of hanging.
        var seen = new List<string> { Shown(context) };
        for (var second = 0; context.CurrentState is not null && second < 10; second++)
        {
            _engine.Tick(4, Frame);
            seen.Add(Shown(context));
        }
        return seen;
    }

    [Fact]
    public void Win_shows_the_new_star_then_the_points_and_confirms_after_four_seconds()
    {
        // The lit stars are Star + 1, so star 0 shows one and star 1 shows two. The old 70 points
        // reach Bronze's 60 and light the protection marker, which stays on at 20 points because
        // no loss used it up.
        Scores(new() { SegmentId = 1, Star = 0, Point = 70 }, new() { SegmentId = 1, Star = 1, Point = 20 });
        var context = Open(Result(21, 18));

        Assert.True(context.Win);
        Assert.Equal(
            [
                "Bronze II *.. 70/100 -R--",
                "Bronze II **. 70/100 -R--",
                "Bronze II **. 70/100 -RM-",
                "Bronze II **. 20/100 PRM-",
                "Bronze II **. 20/100 PRMC",
                "Bronze II **. 20/100 PRMC",
            ],
            Seconds(context));
        Assert.Null(context.CurrentState);
    }

    [Fact]
    public void A_star_won_by_points_from_star_zero_first_fills_the_previous_segment_then_shows_the_new_one()
    {
        // 90 points first fill up to 100 of 100, then the rest of 30 appears on Silver's scale of
        // 200, and one second later the name and stars change to Silver III. The extra steps put
        // confirm two seconds later than in a plain win.
        Scores(new() { SegmentId = 2, Star = 2, Point = 90 }, new() { SegmentId = 3, Star = 0, Point = 30, IncreasedStarByPoints = true });
        var context = Open(Result(30, 12, myPlace: 0));

        Assert.Equal(
            [
                "Bronze I *** 90/100 -R--",
                "Bronze I *** 90/100 -R--",
                "Bronze I *** 90/100 -RM-",
                "Bronze I *** 100/100 PRM-",
                "Bronze I *** 30/200 PRM-",
                "Silver III *... 30/200 PRM-",
                "Silver III *... 30/200 PRMC",
                "Silver III *... 30/200 PRMC",
            ],
            Seconds(context));
    }

    [Fact]
    public void A_loss_that_used_the_protection_removes_the_marker_and_keeps_the_old_stars()
    {
        // 60 points are above Silver's 50, so the marker is lit at first; it goes after one
        // second, and the points drop to 0 two seconds later.
        Scores(new() { SegmentId = 4, Star = 0, Point = 60 }, new() { SegmentId = 4, Star = 0, Point = 0, ProtectedSegment = true });
        var context = Open(Result(10, 21));

        Assert.Equal(
            [
                "Silver II *... 60/200 -R--",
                "Silver II *... 60/200 ----",
                "Silver II *... 60/200 --M-",
                "Silver II *... 0/200 P-M-",
                "Silver II *... 0/200 P-MC",
                "Silver II *... 0/200 P-MC",
            ],
            Seconds(context));
    }

    [Theory]
    // A tie, a result without the user and no result at all are no wins: the used protection is taken away.
    [InlineData(15, 15, 1)]
    [InlineData(30, 10, 2)]
    [InlineData(-1, -1, -1)]
    public void Matches_not_won_take_the_loss_path(int mine, int theirs, int place)
    {
        // In the row 30 to 10 the higher score belongs to a match whose user list lacks the user,
        // so a win judged by the scores alone would fail here. A negative place passes null as the
        // result.
        Scores(new() { SegmentId = 4, Star = 1, Point = 70 }, new() { SegmentId = 4, Star = 1, Point = 10, ProtectedSegment = true });
        var context = Open(place < 0 ? null : Result(mine, theirs, place));

        Assert.False(context.Win);
        _engine.Tick(4, Frame);
        Assert.IsType<LadderResultContext.RemoveProtectionState>(context.CurrentState);
        Assert.False(context.ProtectionVisible.Value);
    }

    [Fact]
    public void A_step_lasts_until_the_first_frame_that_reaches_a_second_and_an_unchanged_standing_takes_no_time()
    {
        Scores(new() { SegmentId = 0, Star = 1, Point = 10 }, new() { SegmentId = 0, Star = 1, Point = 40 });
        var context = Open(Result(2, 1));

        // Three frames of 0.3 make 0.9 seconds, just short of the step's end.
        _engine.Tick(3, 0.3f);
        Assert.IsType<LadderResultContext.OldScoreState>(context.CurrentState);
        // 1.2 s reached: the next step starts from 0, the rest of the frame dropped; the unchanged standing passes at once.
        _engine.Tick(1, 0.3f);
        Assert.IsType<LadderResultContext.MoveMoveSegmentImageState>(context.CurrentState);
        // Zero and not 0.2: the surplus of a long frame is not carried into the next step.
        Assert.Equal(0f, context.CurrentState!.SpentTime);
        Assert.True(context.MoveLeftAnimation.Value);

        // Two more seconds pass the move and the points, which brings confirm one second earlier
        // than in a win with a new star.
        _engine.Tick(8, 0.25f);
        Assert.True(context.ConfirmButtonVisible.Value);
    }

    [Fact]
    public void Back_does_nothing_during_the_steps_and_goes_on_to_the_rewards_once_confirm_shows()
    {
        Scores(new() { SegmentId = 1, Star = 0, Point = 0 }, new() { SegmentId = 1, Star = 0, Point = 20 });
        var context = Open(Result(3, 1));

        // One second in, confirm is still hidden, so back must leave the window open.
        _engine.Tick(4, Frame);
        context.OnBackClicked();
        Assert.True(_manager.IsOpen(WindowIds.LadderResult));
        Assert.False(_manager.IsOpen(WindowIds.GetGoods));

        _engine.Tick(8, Frame);
        Assert.True(context.ConfirmButtonVisible.Value);
        context.OnBackClicked();
        Assert.True(_manager.IsOpen(WindowIds.GetGoods));
        Assert.False(_manager.IsOpen(WindowIds.LadderResult));
        // The closed window must have taken its bindings off the context, or the context would
        // still notify widgets that are gone.
        Assert.Equal(0, BindingListeners.Count(context));
        _engine.AssertNoErrors();
    }

    [Fact]
    public void Without_an_earlier_score_the_current_one_is_shown_and_without_any_score_an_empty_standing()
    {
        // With no old score the new one stands in for it, so nothing moves between the standings;
        // 150 points are above Silver's 50 and light the marker.
        Scores(null, new() { SegmentId = 3, Star = 2, Point = 150 });
        var context = Open(Result(3, 1));
        Assert.Equal("Silver III ***. 150/200 -R--", Shown(context));
        _engine.Tick(12, Frame);
        Assert.Equal("Silver III ***. 150/200 PRMC", Shown(context));

        // With both scores missing the display falls back to segment 0 with one star, no points
        // and no protection, and the steps still have to reach confirm.
        Scores(null, null);
        var empty = Open(Result(3, 1));
        Assert.Equal("Bronze III *.. 0/100 ----", Shown(empty));
        _engine.Tick(12, Frame);
        Assert.True(empty.ConfirmButtonVisible.Value);
        _engine.AssertNoErrors();
    }

    [Fact]
    public void Team_index_is_the_users_place_modulo_two()
    {
        var reward = new EndMatchResponseToClient { UserIds = [4, 9, 2, 8, 5, 7] };
        // Users 4 and 5 stand at places 0 and 4 and so belong to team 0, 9 and 7 at places 1 and 5
        // to team 1; user 3 is not in the list and gives -1.
        Assert.Equal([0, 1, 0, 1, -1], new[] { 4, 9, 5, 7, 3 }.Select(id => LadderResultContext.GetTeamIndex(reward, id)));
        Assert.Equal(-1, LadderResultContext.GetTeamIndex(new EndMatchResponseToClient(), 4));
    }
}
