/*
 * Feeds hand-built roster documents to CPlayerResManager and checks how many records come out,
 * which player fills each and what is logged. The XML helpers derive name and height from the
 * player's index, so a result shows which element it came from. Most tests call Parse directly,
 * while the wrap-around test writes a resource and loads it through the shared Instance. Records
 * that no player element fills hold the built-in one, named Robot.
 */
using Kestrel.Court;
using Kestrel.Matches.PlayerModels;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Matches;

/// <summary>The roster's count: capped at the record limit, and what an unusable count or document leaves.</summary>
[Collection(EngineCollection.Name)]
public sealed class RosterCountTests : IDisposable
{
    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "roster")
        .AllowLog(LogLevel.Error, "roster");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The same for all generated players, so only name and height tell them apart.
    /// </summary>
    private const string Abilities = "speed=\"500\" jump=\"500\" strength=\"500\" agility=\"500\" defense=\"500\" layup=\"500\" "
        + "shoot2=\"500\" shoot3=\"500\" dunk=\"500\" dribble=\"500\" pass=\"500\" rebound=\"500\" steal=\"500\" block=\"500\" "
        + "SHOOTANIM=\"0\" DUNKANIM=\"0\" LAYUPANIM=\"0\" SPEEDUP=\"0\" CROSSOVER=\"0\" CELEBRATE=\"0\" FAKEMOVE=\"0\"";

    /// <summary>Players named P{i} of height 150 + i cm.</summary>
    private static string Players(int count, int first = 0)
        => string.Concat(Enumerable.Range(first, count).Select(i => $"<Player fullName=\"P{i}\" height=\"{150 + i}\" {Abilities} />"));

    /// <summary>
    /// The count is text so that unusable values can be written, and separate from the number of
    /// players so that the two can disagree.
    /// </summary>
    private static string Roster(string count, int players)
        => "<Roster><PlayerInfo count=\"" + count + "\"/>" + Players(players) + "</Roster>";

    /// <summary>
    /// 32 is the limit itself and must not warn; 33 is the first count that does, and yields P0 to
    /// P31 with heights 150 to 181. 2147483647 is the largest int, so it still parses and is
    /// capped.
    /// </summary>
    [Theory]
    // count, Player elements → records, capped (warning)
    [InlineData("32", 40, 32, false)]
    [InlineData("33", 40, 32, true)]
    [InlineData("40", 40, 32, true)]
    [InlineData("2147483647", 40, 32, true)]
    [InlineData("31", 40, 31, false)]
    public void A_count_above_32_reads_only_the_first_32_players(string count, int players, int records, bool capped)
    {
        PlayerInfo[] infos = CPlayerResManager.Parse(Roster(count, players));

        Assert.Equal(Enumerable.Range(0, records).Select(i => "P" + i), infos.Select(i => i.name));
        Assert.Equal(Enumerable.Range(0, records).Select(i => 150 + i), infos.Select(i => i.height));
        Assert.Equal(capped, _engine.Log.Contains(LogLevel.Warning, "roster count " + count + " is above 32; reading the first 32"));
        Assert.False(_engine.Log.Contains(LogLevel.Error, "roster"));
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Text.Contains("promises"));
    }

    [Fact]
    public void A_capped_roster_with_fewer_players_than_the_cap_fills_the_rest_with_the_built_in_record()
    {
        PlayerInfo[] infos = CPlayerResManager.Parse(Roster("100", 30));

        Assert.Equal(32, infos.Length);
        Assert.Equal("P29", infos[29].name);
        Assert.Equal(["Robot", "Robot"], infos.Skip(30).Select(i => i.name));
        // The warning names 32 and not 100: the cap applies before the shortage is worked out,
        // leaving records 30 and 31 unfilled.
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "promises 32 players but gives 30"));
    }

    [Fact]
    public void Picks_from_a_capped_roster_wrap_around_at_32()
    {
        _engine.WriteResource("PlayerInfo.xml", Roster("64", 64));
        CPlayerResManager.Instance.LoadInfos();

        Assert.Equal(32, CPlayerResManager.Instance.Infos.Count);
        Assert.Equal(("P31", "P0", "P1"), (CPlayerResManager.Instance.GetPlayerInfo(31).name,
            CPlayerResManager.Instance.GetPlayerInfo(32).name, CPlayerResManager.Instance.GetPlayerInfo(33).name));
        // A negative index wraps as well, -1 to the last record; a plain C# remainder would stay
        // -1 and miss the array.
        Assert.Equal("P31", CPlayerResManager.Instance.GetPlayerInfo(-1).name);
    }

    /// <summary>
    /// -3 parses but is not positive, 2147483648 is one more than an int holds, and the other two
    /// are not whole numbers. All end in the same error and a single record.
    /// </summary>
    [Theory]
    [InlineData("-3")]
    [InlineData("2147483648")]
    [InlineData("")]
    [InlineData("3.5")]
    public void An_unusable_count_gives_one_record_the_first_player_fills(string count)
    {
        PlayerInfo[] infos = CPlayerResManager.Parse(Roster(count, 3));

        Assert.Equal("P0", Assert.Single(infos).name);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "roster count \"" + count + "\" is not a positive number"));
    }

    [Fact]
    public void A_missing_count_gives_one_record_the_first_player_fills()
    {
        PlayerInfo[] infos = CPlayerResManager.Parse("<Roster><PlayerInfo/>" + Players(3) + "</Roster>");

        Assert.Equal("P0", Assert.Single(infos).name);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "roster count \"\" is not a positive number"));
    }

    [Fact]
    public void Players_before_the_count_are_not_records_and_a_later_count_starts_the_roster_again()
    {
        // P0 and P1 come before a count and are dropped. P10 fills the first record of the first
        // roster, which the second count discards, so P20 and P21 start again at record 0.
        string xml = "<Roster>" + Players(2, first: 0) + "<PlayerInfo count=\"2\"/>" + Players(1, first: 10)
                     + "<PlayerInfo count=\"2\"/>" + Players(2, first: 20) + "</Roster>";
        PlayerInfo[] infos = CPlayerResManager.Parse(xml);

        Assert.Equal(["P20", "P21"], infos.Select(i => i.name));
    }

    [Fact]
    public void A_document_cut_short_keeps_the_players_it_gave()
    {
        // The text ends inside an attribute, so the third player is never complete. Two of the
        // four records are filled, and both the XML error and the shortage warning are logged.
        string xml = "<Roster><PlayerInfo count=\"4\"/>" + Players(2) + "<Player fullName=\"Cut";
        PlayerInfo[] infos = CPlayerResManager.Parse(xml);

        Assert.Equal(["P0", "P1", "Robot", "Robot"], infos.Select(i => i.name));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "is not readable XML"));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "promises 4 players but gives 2"));
    }

    [Fact]
    public void A_document_type_declaration_is_refused_and_its_entities_never_expand()
    {
        // Expanded, the name would be 10 times 10 letters. Reading stops at the declaration, ahead
        // of the count and the player, so the result is one built-in record of height 200 and not
        // the 190 written here.
        const string xml = "<?xml version=\"1.0\"?><!DOCTYPE Roster [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]>"
                           + "<Roster><PlayerInfo count=\"1\"/><Player fullName=\"&b;\" height=\"190\" " + Abilities + " /></Roster>";
        PlayerInfo[] infos = CPlayerResManager.Parse(xml);

        Assert.Equal(("Robot", 200), (Assert.Single(infos).name, infos[0].height));
        Assert.True(_engine.Log.Contains(LogLevel.Error, "is not readable XML"));
    }
}
