using Kestrel.Court;
using Kestrel.Matches.PlayerModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Matches;

/// <summary>The roster of the players under automatic control, and what becomes of a broken one.</summary>
[Collection(EngineCollection.Name)]
public sealed class RosterTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "roster")
        .AllowLog(LogLevel.Error, "roster");

    public void Dispose() => _engine.Dispose();

    private static string Player(string name, int height, string? position = "C")
        => $"<Player fullName=\"{name}\" height=\"{height}\" " + (position == null ? "" : $"position=\"{position}\" ")
           + "speed=\"500\" jump=\"510\" strength=\"520\" agility=\"530\" defense=\"540\" layup=\"550\" shoot2=\"560\" "
           + "shoot3=\"570\" dunk=\"580\" dribble=\"590\" pass=\"600\" rebound=\"610\" steal=\"620\" block=\"630\" "
           + "SHOOTANIM=\"1\" DUNKANIM=\"2\" LAYUPANIM=\"3\" SPEEDUP=\"4\" CROSSOVER=\"5\" CELEBRATE=\"6\" FAKEMOVE=\"7\" />";

    private bool Logged(LogLevel level) => _engine.Log.Entries.Any(e => e.Level >= level);

    [Fact]
    public void The_first_count_players_fill_the_records_and_ids_wrap_around()
    {
        string xml = "<Roster><PlayerInfo count=\"3\"/>" + Player("A", 200) + Player("B", 190, "G") + Player("C", 180, "PG")
                     + Player("D", 170) + Player("E", 160) + "</Roster>";
        PlayerInfo[] infos = CPlayerResManager.Parse(xml);

        Assert.Equal(["A", "B", "C"], infos.Select(i => i.name));
        Assert.Equal(PlayerPosition.PowerForward, infos[1].Position);
        Assert.Equal(PlayerPosition.PointGuard, infos[2].Position);
        Assert.Equal((FixedPoint)630, infos[0].block);
        Assert.Equal(7, infos[0].fakeMove);
        Assert.False(Logged(LogLevel.Warning));

        _engine.WriteResource("PlayerInfo.xml", xml);
        CPlayerResManager.Instance.LoadInfos();
        Assert.Equal("B", CPlayerResManager.Instance.GetPlayerInfo(4).name);
    }

    [Theory]
    [InlineData("<Roster><PlayerInfo count=\"0\"/></Roster>")]
    [InlineData("<Roster><PlayerInfo count=\"many\"/></Roster>")]
    [InlineData("<Roster></Roster>")]
    [InlineData("<Roster><PlayerInfo count=\"2\"")]
    public void A_roster_without_records_falls_back_to_the_built_in_one(string xml)
    {
        PlayerInfo[] infos = CPlayerResManager.Parse(xml);
        PlayerInfo only = Assert.Single(infos);
        Assert.Equal((200, (FixedPoint)500), (only.height, only.shoot2));
        Assert.True(Logged(LogLevel.Error));
    }

    [Fact]
    public void Bad_and_missing_records_are_replaced_one_by_one()
    {
        string bad = Player("Bad", 200).Replace("dunk=\"580\"", "dunk=\"high\"");
        string xml = "<Roster><PlayerInfo count=\"4\"/>" + Player("A", 200) + bad + Player("Zero", 0) + "</Roster>";
        PlayerInfo[] infos = CPlayerResManager.Parse(xml);

        Assert.Equal(["A", "Robot", "Robot", "Robot"], infos.Select(i => i.name));
        Assert.All(infos, i => Assert.True(i.height > 0));
        Assert.Contains(_engine.Log.Entries, e => e.Text.Contains("dunk"));
        Assert.Contains(_engine.Log.Entries, e => e.Text.Contains("promises 4 players but gives 3"));
    }

    [Fact]
    public void A_missing_resource_gives_one_built_in_record_and_a_warning()
    {
        CPlayerResManager.Instance.LoadInfos();
        Assert.Single(CPlayerResManager.Instance.Infos);
        Assert.Equal("Robot", CPlayerResManager.Instance.GetPlayerInfo(5).name);
        Assert.True(Logged(LogLevel.Warning));
    }

    [Fact]
    public void The_shipped_roster_reads_cleanly_with_varied_players()
    {
        string xml = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "PlayerInfo.xml"));
        PlayerInfo[] infos = CPlayerResManager.Parse(xml);

        Assert.False(Logged(LogLevel.Warning));
        Assert.True(infos.Length >= 6);
        Assert.True(infos.Select(i => i.height).Distinct().Count() >= 5);
        Assert.True(infos.Select(i => i.Position).Distinct().Count() >= 4);
        Assert.Equal(PlayerPosition.Center, infos[0].Position);
        Assert.Equal(PlayerPosition.PointGuard, infos[4].Position);
        Assert.All(infos, i => Assert.False(string.IsNullOrEmpty(i.name)));
        Assert.Equal(infos.Length, infos.Select(i => i.name).Distinct().Count());
        // Records 2k (home) and 2k + 1 (away) face each other: the same player but for the name.
        for (int k = 0; k + 1 < infos.Length; k += 2)
        {
            Assert.Equal(infos[k].Position, infos[k + 1].Position);
            Assert.Equal((infos[k].height, infos[k].speed, infos[k].shoot3, infos[k].block, infos[k].shootAnim, infos[k].celebrate),
                (infos[k + 1].height, infos[k + 1].speed, infos[k + 1].shoot3, infos[k + 1].block, infos[k + 1].shootAnim, infos[k + 1].celebrate));
        }
    }
}
