/*
 * Checks how a player's data gets into `PlayerInfo` and how `Statistics` counts. `Read` wraps a
 * string of attributes in a `Player` element and runs `deserializeAttributes` on it, so the roster
 * tests differ from one another by editing the shared `Numbers` string. The profile tests use the
 * constructor instead, which combines a profile's abilities with an optional catalogue entry. Each
 * test gets its own engine fixture, whose log is part of what is asserted, because absent data and
 * refused counters are reported there.
 */
using System.Xml;
using Kestrel.Court;
using Kestrel.Tests.Engine;
using Protocol;

namespace Kestrel.Tests.Court;

/// <summary>
/// Tests of one xUnit collection don't run in parallel with each other, which the static engine
/// state behind the fixture and its log needs.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerInfoTests : IDisposable
{
    /// <summary>
    /// Gives every field its own value, so two fields read from each other's attribute would show.
    /// The abilities rise by 10 from speed 610 to block 740, and the animations run from 1 to 7.
    /// </summary>
    private const string Numbers =
        "height=\"205\" speed=\"610\" jump=\"620\" strength=\"630\" agility=\"640\" defense=\"650\" layup=\"660\" shoot2=\"670\" "
        + "shoot3=\"680\" dunk=\"690\" dribble=\"700\" pass=\"710\" rebound=\"720\" steal=\"730\" block=\"740\" "
        + "SHOOTANIM=\"1\" DUNKANIM=\"2\" LAYUPANIM=\"3\" SPEEDUP=\"4\" CROSSOVER=\"5\" CELEBRATE=\"6\" FAKEMOVE=\"7\"";

    private readonly EngineFixture _engine = new EngineFixture()
        .AllowLog(LogLevel.Warning, "no catalogue player")
        .AllowLog(LogLevel.Warning, "has no ability")
        .AllowLog(LogLevel.Error, "has no counter");

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// Pass `into` to look at the object after a failed read, since an exception leaves no return
    /// value.
    /// </summary>
    private static PlayerInfo Read(string attributes, PlayerInfo? into = null)
    {
        using XmlReader reader = XmlReader.Create(new StringReader("<Player " + attributes + "/>"));
        // A new reader stands before the first node; the attributes can be read only once it is on
        // the element.
        reader.MoveToContent();
        PlayerInfo info = into ?? new PlayerInfo();
        info.deserializeAttributes(reader);
        return info;
    }

    [Fact]
    public void A_roster_element_fills_every_field()
    {
        PlayerInfo p = Read(Numbers + " fullName=\"Ana  Silva \" position=\"SG\"");
        Assert.Equal(205, p.height);
        FixedPoint[] abilities = [p.speed, p.jump, p.strength, p.agility, p.defense, p.layup, p.shoot2, p.shoot3, p.dunk, p.dribble, p.pass, p.rebound, p.steal, p.block];
        // The array follows the order of `Numbers`: index 0 is speed at 610, index 13 is block at
        // 610 + 130 = 740.
        Assert.Equal(Enumerable.Range(0, 14).Select(i => (FixedPoint)(610 + 10 * i)), abilities);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], new[] { p.shootAnim, p.dunkAnim, p.layupAnim, p.speedup, p.crossOver, p.celebrate, p.fakeMove });
        // The double and the trailing space survive, so names are neither trimmed nor collapsed.
        Assert.Equal("Ana  Silva ", p.name);
        Assert.Equal(PlayerPosition.ShootingGuard, p.Position);
    }

    /// <summary>
    /// The last three rows pin the fallback for an unknown code, wrong letter case and no attribute
    /// at all. None of them throws.
    /// </summary>
    [Theory]
    [InlineData("position=\"C\"", PlayerPosition.Center)]
    [InlineData("position=\"PG\"", PlayerPosition.PointGuard)]
    [InlineData("position=\"SF\"", PlayerPosition.SmallForward)]
    [InlineData("position=\"PF\"", PlayerPosition.PowerForward)]
    [InlineData("position=\"XX\"", PlayerPosition.PowerForward)]
    [InlineData("position=\"c\"", PlayerPosition.PowerForward)]
    [InlineData("", PlayerPosition.PowerForward)]
    public void Positions_are_read_exactly_and_anything_else_is_a_power_forward(string attribute, PlayerPosition expected)
    {
        PlayerInfo p = Read(Numbers + " " + attribute);
        Assert.Equal(expected, p.Position);
        Assert.Null(p.name);
    }

    /// <summary>
    /// The first two rows change just the case of an attribute name, which makes the number
    /// missing; the others hold a fraction and an empty string.
    /// </summary>
    [Theory]
    [InlineData("speed=\"610\"", "Speed=\"610\"", "speed")]
    [InlineData("DUNKANIM=\"2\"", "dunkanim=\"2\"", "DUNKANIM")]
    [InlineData("block=\"740\"", "block=\"7.5\"", "block")]
    [InlineData("jump=\"620\"", "jump=\"\"", "jump")]
    public void A_missing_or_malformed_number_fails_and_keeps_what_was_read(string good, string bad, string attribute)
    {
        var into = new PlayerInfo();
        var e = Assert.Throws<FormatException>(() => Read(Numbers.Replace(good, bad), into));
        Assert.Contains("\"" + attribute + "\"", e.Message);
        // Height was stored before the failing attribute was reached, so a failed read leaves a
        // partly filled object and rolls nothing back.
        Assert.Equal(205, into.height);
    }

    [Fact]
    public void Integers_take_a_sign_and_surrounding_white_space()
    {
        // A negative ability is accepted too: parsing applies no lower bound.
        PlayerInfo p = Read(Numbers.Replace("height=\"205\"", "height=\" +198 \"").Replace("jump=\"620\"", "jump=\"-5\""));
        Assert.Equal(198, p.height);
        Assert.Equal((FixedPoint)(-5), p.jump);
    }

    [Fact]
    public void A_profile_gives_the_abilities_and_its_catalogue_entry_the_animations_and_position()
    {
        // Each ability is 100 plus its enum value, so a wrongly mapped field shows up as a wrong
        // number.
        var abilities = Enum.GetValues<PlayerAbilityType>()
            .ToDictionary(t => t, t => new PlayerProfileAbilityMessage { Value = 100 + (int)t });
        // These two feed fields with different names: `agility` comes from Stability and `steal`
        // from Tackle. Values outside the 100 + type pattern make that mapping plain.
        abilities[PlayerAbilityType.Stability] = new PlayerProfileAbilityMessage { Value = 700 };
        abilities[PlayerAbilityType.Tackle] = new PlayerProfileAbilityMessage { Value = 300 };
        var profile = new PlayerProfileMessage { PlayerId = 12, Abilities = abilities };
        var template = new PlayerTemplateMessage
        {
            PlayerId = 12, Name = "catalogue name", Position = PlayerPosition.Center,
            ShootAnim = 1, DunkAnim = 2, LayupAnim = 3, SpeedupAnim = 4, CrossOverAnim = 5, CelebrateAnim = 6, FakeMoveAnim = 7,
        };

        var p = new PlayerInfo(profile, template);
        Assert.Equal((FixedPoint)700, p.agility);
        Assert.Equal((FixedPoint)300, p.steal);
        // Height comes from the abilities as well; 100 means its enum value is 0.
        Assert.Equal(100, p.height);
        (FixedPoint value, PlayerAbilityType type)[] pairs =
        [
            (p.speed, PlayerAbilityType.Speed), (p.jump, PlayerAbilityType.Jump), (p.strength, PlayerAbilityType.Strength),
            (p.defense, PlayerAbilityType.Defence), (p.layup, PlayerAbilityType.LayUp), (p.shoot2, PlayerAbilityType.CloseShot),
            (p.shoot3, PlayerAbilityType.LongShot), (p.dunk, PlayerAbilityType.Dunk), (p.dribble, PlayerAbilityType.Dribble),
            (p.pass, PlayerAbilityType.Pass), (p.rebound, PlayerAbilityType.Rebound), (p.block, PlayerAbilityType.Block),
        ];
        foreach ((FixedPoint value, PlayerAbilityType type) in pairs)
            Assert.Equal((FixedPoint)(100 + (int)type), value);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], new[] { p.shootAnim, p.dunkAnim, p.layupAnim, p.speedup, p.crossOver, p.celebrate, p.fakeMove });
        Assert.Equal(PlayerPosition.Center, p.Position);
        // The catalogue name is deliberately set above, yet it isn't copied into the info.
        Assert.Null(p.name);
        _engine.AssertNoErrors();
        // The fixture tolerates the two missing-data warnings, so their absence for complete data
        // must be asserted separately.
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_profile_without_catalogue_entry_or_abilities_is_logged_and_left_empty()
    {
        // Without a catalogue entry the position is `Any`, unlike a roster element without a
        // position, which becomes a power forward.
        var p = new PlayerInfo(new PlayerProfileMessage { PlayerId = 9 }, null);
        Assert.Equal(0, p.height);
        Assert.Equal(PlayerPosition.Any, p.Position);
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "no catalogue player 9"));
        Assert.True(_engine.Log.Contains(LogLevel.Warning, "player 9 has no ability Height"));
    }

    [Fact]
    public void Statistics_count_every_type_and_refuse_the_count_marker_and_unknown_values()
    {
        var s = new Statistics();
        // Additions accumulate: 3 + 2 = 5, and the other counters checked below stay at 0.
        s.plusValue(Statistics.StatType.ST_Score, 3);
        s.plusValue(Statistics.StatType.ST_Score, 2);
        Assert.Equal(5, s.getValue(Statistics.StatType.ST_Score));
        foreach (Statistics.StatType t in new[] { Statistics.StatType.ST_Assist, Statistics.StatType.ST_Rebound, Statistics.StatType.ST_Block, Statistics.StatType.ST_Steal, Statistics.StatType.ST_3PointsSuccess })
            Assert.Equal(0, s.getValue(t));

        // The wider types count on their own, apart from the six.
        Assert.True(s.plusValue(Statistics.StatType.ST_TurnOver, 2));
        Assert.True(s.plusValue(Statistics.StatType.ST_FoulOT2, 1));
        Assert.Equal(2, s.getValue(Statistics.StatType.ST_TurnOver));
        Assert.Equal(1, s.getValue(Statistics.StatType.ST_FoulOT2));

        // The marker, a negative value and 30 lie outside the counters. Each addition returns
        // false and logs an error instead of throwing, and the score stays 5.
        Assert.False(s.plusValue(Statistics.StatType.StatTypeCount, 1));
        Assert.False(s.plusValue((Statistics.StatType)(-1), 1));
        Assert.False(s.plusValue((Statistics.StatType)30, 1));
        Assert.Equal(0, s.getValue(Statistics.StatType.StatTypeCount));
        Assert.Equal(5, s.getValue(Statistics.StatType.ST_Score));
        // Three refused additions and one refused reading.
        Assert.Equal(4, _engine.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
