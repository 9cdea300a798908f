using System.Numerics;
using Kestrel.Engine.Binding;
using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.ClientModels;
using Kestrel.Tests.Engine;
using Protocol;
using Rect = Kestrel.Engine.UI.Rect;

namespace Kestrel.Tests.Menus;

/// <summary>
/// The ladder and the mailbox with the lists a busy server sends (1,100 leaderboard rows with the user at rank 1051,
/// 450 mails): the rows stay inside their clipped view, the keys, the wheel and a drag reach every row, and a row
/// scrolled into view is the item it shows.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class LongListScreenTests : IDisposable
{
    private readonly MenuScreenFixture _menu;

    public LongListScreenTests()
    {
        Screen.SetSize(1280, 720);
        _menu = new MenuScreenFixture(SampleProfile.Reply());
    }

    public void Dispose() => _menu.Dispose();

    private void Press(KeyCode key)
    {
        EventSystem.KeyDown(key);
        EventSystem.KeyUp(key);
        _menu.Tick();
    }

    private static string Text(BindingRoot row, string path) => MenuScreenFixture.TextOf(row.Transform, path);


    // Every row the list has lies in its view, or partly in it (cut by the mask); the rows are few, whatever the list's length.
    private static void AssertRowsInView(ListItemsSetter list, int most)
    {
        Rect view = list.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(list.GameObject.GetComponent<RectMask>() != null);
        Assert.InRange(list.Rows.Count, 1, most);
        Assert.All(list.Rows, r => Assert.True(r.GameObject.GetComponent<RectTransform>()!.ScreenRect.Meets(view), $"{r.GameObject.Name} is out of the view {view}"));
    }

    private LadderRankContext OpenLadder()
    {
        _menu.Game.Peer.Reply(OpCode.LoadLadderLeaderboard, () => new LadderLeaderboardResponse
        {
            MyRank = 1050,
            MaxRank = 1100,
            Items = [.. Enumerable.Range(0, 1100).Select(i => new LadderLeaderboardItem { UserId = 2000 + i, Nickname = i == 1050 ? "Me" : "p" + (i + 1), SegmentId = 0, Star = i % 3 })],
        });
        var screen = _menu.Open<LadderRankContext>(WindowIds.Rank);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the leaderboard");
        _menu.Tick();
        return screen;
    }

    private ListItemsSetter List(string window, string path) => _menu.Find(window, path).GameObject.GetComponent<ListItemsSetter>()!;

    [Fact]
    public void The_leaderboard_of_1100_scrolls_by_keys_wheel_and_drag_to_the_user_s_own_rank_and_keeps_its_rows_in_its_view()
    {
        var screen = OpenLadder();
        Assert.Equal("1051", screen.Rank.Value);
        ListItemsSetter list = List(WindowIds.Rank, "Leaderboard/List");
        var scroll = list.GameObject.GetComponent<ScrollRect>()!;
        Assert.Equal(1100, screen.LeaderboardItems.Count);
        AssertRowsInView(list, 9);
        Assert.Equal(("p1", 0), (Text(list.Rows[0], "Name"), list.FirstShown));
        Assert.True(scroll.ScrollbarThumb is { GameObject.ActiveInHierarchy: true });

        // End: the last rows; Home: the first again.
        Press(KeyCode.End);
        AssertRowsInView(list, 9);
        Assert.Equal("p1100", Text(list.Rows[^1], "Name"));
        Assert.Equal(new Vector2(0, 0), scroll.NormalizedPosition);
        Press(KeyCode.Home);
        Assert.Equal(("p1", 0), (Text(list.Rows[0], "Name"), list.FirstShown));

        // Down moves a row at a time, Page Down a view less a row.
        Press(KeyCode.DownArrow);
        Assert.Equal(1, list.FirstShown);
        Press(KeyCode.PageDown);
        Assert.InRange(list.FirstShown, 6, 7);
        Press(KeyCode.PageUp);
        Press(KeyCode.UpArrow);
        Assert.Equal(0, list.FirstShown);

        // The wheel over the list and a drag on a row scroll it; each row shows the item of its place.
        Vector2 centre = list.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        EventSystem.Scroll(centre, new Vector2(0, -3));
        _menu.Tick();
        Assert.True(list.FirstShown > 0);
        EventSystem.PointerDown(0, centre);
        EventSystem.PointerMove(0, centre + new Vector2(0, 200));
        EventSystem.PointerMove(0, centre + new Vector2(0, 400));
        EventSystem.PointerUp(0, centre + new Vector2(0, 400));
        _menu.Tick();
        Assert.True(list.FirstShown >= 5);
        for (int i = 0; i < list.Rows.Count; i++)
            Assert.Equal("p" + (list.FirstShown + i + 1), Text(list.Rows[i], "Name"));

        // The user's own row, 1051st, comes into view with the keys.
        Press(KeyCode.End);
        while (list.FirstShown > 1050)
            Press(KeyCode.PageUp);
        BindingRoot mine = list.Rows[1050 - list.FirstShown];
        Assert.Equal("Me", Text(mine, "Name"));
        Assert.True(mine.GameObject.GetComponent<RectTransform>()!.ScreenRect.Meets(list.GameObject.GetComponent<RectTransform>()!.ScreenRect));
        _menu.Engine.AssertNoErrors();
    }

    public static TheoryData<string> Dialogs => ["one button", "two buttons", "waiting"];

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void Keys_and_the_wheel_leave_the_leaderboard_behind_a_dialog_where_it_is(string dialog)
    {
        OpenLadder();
        ListItemsSetter list = List(WindowIds.Rank, "Leaderboard/List");
        Vector2 centre = list.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        // The user had scrolled a little and pointed at a row (it holds the selection) before the dialog came up.
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Vector2 row = list.Rows[1].GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        EventSystem.PointerDown(0, row);
        EventSystem.PointerUp(0, row);
        _menu.Tick();
        int shown = list.FirstShown;
        Assert.Equal(2, shown);
        switch (dialog)
        {
            case "one button": _menu.Windows.OpenDialog("one", "OK", null, null); break;
            case "two buttons": _menu.Windows.OpenDialog("two", "OK", "Cancel", null); break;
            default: _menu.Windows.OpenWaitingDialog(); break;
        }
        _menu.Tick();
        foreach (KeyCode key in new[] { KeyCode.PageDown, KeyCode.End, KeyCode.DownArrow, KeyCode.UpArrow, KeyCode.Home, KeyCode.Return })
        {
            Press(key);
            Assert.Equal(shown, list.FirstShown);
        }
        EventSystem.PointerHover(centre);
        EventSystem.Scroll(centre, new Vector2(0, -3));
        _menu.Tick();
        Assert.Equal(shown, list.FirstShown);

        // Closed, the dialog gives the keys back to the list.
        _menu.Windows.Close(dialog == "waiting" ? WindowIds.Connecting : dialog == "one button" ? WindowIds.SingleChoice : WindowIds.DoubleChoice);
        _menu.Tick();
        Press(KeyCode.End);
        Assert.Equal("p1100", Text(list.Rows[^1], "Name"));
        _menu.Engine.AssertNoErrors();
    }

    [Fact]
    public void The_mailbox_of_450_keeps_its_rows_above_receive_all_and_a_mail_scrolled_to_opens_itself()
    {
        _menu.Game.Peer.Reply(OpCode.LoadInbox, () => new LoadInboxResponse
        {
            MaxDays = 30,
            Messages = [.. Enumerable.Range(1, 450).Select(i => new InboxMessage { MailId = i, Title = "mail " + i, Content = "text of " + i, SendTime = TimeSpan.FromHours(i) })],
        });
        var mailbox = _menu.Open<EmailViewContext>(WindowIds.Email);
        _menu.DispatchUntil(() => !_menu.IsWaiting, "the inbox");
        _menu.Tick();
        ListItemsSetter list = List(WindowIds.Email, "Mails");
        Rect view = list.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Rect receiveAll = _menu.Find(WindowIds.Email, "ReceiveAll").GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.False(view.Meets(receiveAll), $"the mails' view {view} meets RECEIVE ALL {receiveAll}");
        AssertRowsInView(list, 8);

        Press(KeyCode.End);
        BindingRoot last = list.Rows[^1];
        Assert.Equal("mail 450", Text(last, "Title"));
        Vector2 at = last.GameObject.GetComponent<RectTransform>()!.ScreenRect.Center;
        EventSystem.PointerDown(0, at);
        EventSystem.PointerUp(0, at);
        _menu.Tick();
        Assert.True(mailbox.ShowOpenPanel.Value);
        Assert.Equal(("mail 450", 450), (mailbox.Title.Value, mailbox.OpeningMailId));
        _menu.Engine.AssertNoErrors();
    }
}
