using Kestrel.Engine.UI;
using Kestrel.Menus;
using Kestrel.Tests.Engine;
using Kestrel.Tests.Menus.Equipment;
using Protocol;
using static Kestrel.Tests.Menus.Equipment.EquipmentScreenFixture;

namespace Kestrel.Tests.Menus;

/// <summary>
/// Names from the game server that carry direction controls (an override that would draw "Kai Turner" as
/// "renruT iaK", embeddings, isolates) and mixed-script names, on the screens that list them: the player centre, the
/// shop and the leaderboard. Every text is laid out as the host draws it.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ServerNameDirectionTests : IDisposable
{
    private const string Override = "\u202E", Pop = "\u202C";

    private readonly EquipmentScreenFixture _screen;

    public ServerNameDirectionTests()
    {
        var profile = Profile();
        profile.PlayerTemplates!.Single(t => t.PlayerId == Cy).Name = Override + "Kai Turner";
        profile.PlayerTemplates!.Single(t => t.PlayerId == Bo).Name = "\u2067Bo Rae\u2069";
        profile.Equipments!.Single(e => e.EquipmentId == Mohawk).Name = Override + "Item15";
        profile.Equipments!.Single(e => e.EquipmentId == Crop).Name = "\u202BCrop\u202C \u2066top\u2069";
        _screen = new EquipmentScreenFixture(profile);
        Menu.Game.Peer.Reply(OpCode.LoadLadderLeaderboard, () => new LadderLeaderboardResponse
        {
            MyRank = 0,
            MaxRank = 4,
            Items =
            [
                new LadderLeaderboardItem { UserId = 1, Nickname = Override + "Kai Turner", Star = 1, SegmentId = 1 },
                new LadderLeaderboardItem { UserId = 2, Nickname = "שלום Kai Turner", Star = 1, SegmentId = 1 },
                new LadderLeaderboardItem { UserId = 3, Nickname = "Kai שלום 42", Star = 1, SegmentId = 1 },
                new LadderLeaderboardItem { UserId = 4, Nickname = "Mo " + Override + "Item15" + Pop + " x", Star = 1, SegmentId = 1 },
            ],
        });
    }

    public void Dispose() => _screen.Dispose();

    private MenuScreenFixture Menu => _screen.Menu;

    // Every shown text of the window, as drawn.
    private List<string> Drawn(string windowId)
    {
        var layout = new TextLayout();
        var drawn = new List<string>();
        foreach (Text text in Menu.Window(windowId).GetComponentsInChildren<Text>())
        {
            if (text.text.Length == 0 || !text.GameObject.ActiveInHierarchy)
                continue;
            Rect r = text.RectTransform.ScreenRect;
            layout.Build(text, r.Width, r.Height, text.RectTransform.ScaleFactor, TextLayout.FixedPitch);
            drawn.Add(string.Join("\n", layout.Lines.Select(l => layout.Shown.Substring(l.Start, l.Length))));
        }
        return drawn;
    }

    private static void AssertReadsRight(List<string> drawn, params string[] names)
    {
        foreach (string name in names)
            Assert.Contains(drawn, d => d.Contains(name, StringComparison.Ordinal));
        foreach (string turned in new[] { "renruT", "51metI", "eaR oB", "pot" })
            Assert.DoesNotContain(drawn, d => d.Contains(turned, StringComparison.Ordinal));
        Assert.DoesNotContain(drawn, d => d.Any(c => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069'));
    }

    [Fact]
    public void Names_with_direction_controls_read_left_to_right_in_the_player_list_the_shop_and_the_leaderboard()
    {
        Menu.Open<OwnedPlayersContext>(WindowIds.PlayerCenter);
        Menu.Tick(2);
        AssertReadsRight(Drawn(WindowIds.PlayerCenter), "Kai Turner", "Bo Rae");

        _screen.Open();
        _screen.ClickTab(EquipmentType.Hair);
        Menu.Tick(2);
        AssertReadsRight(Drawn(FashionContext.WindowId), "Item15", "Crop top");

        Menu.Windows.Open(WindowIds.Rank, closeOthers: true, null);
        Menu.DispatchUntil(() => !Menu.IsWaiting, "the leaderboard");
        Menu.Tick(2);
        var rows = Menu.Rows(WindowIds.Rank, "Leaderboard/List");
        Assert.Equal(4, rows.Count);
        List<string> drawn = Drawn(WindowIds.Rank);
        AssertReadsRight(drawn, "Kai Turner", "Mo Item15 x");
        // Mixed scripts without controls: a Hebrew first word makes a right-to-left line (the Latin run on its left);
        // a Latin first word a left-to-right one, the Hebrew word and the number after it read right to left.
        // (The first is cut to its row: the ellipsis stands where that line is read last, on its left.)
        Assert.Contains(drawn, d => d.StartsWith("…Kai T", StringComparison.Ordinal) && d.EndsWith(" םולש", StringComparison.Ordinal));
        Assert.Contains("Kai 42 םולש", drawn);
        Menu.Engine.AssertNoErrors();
    }
}
