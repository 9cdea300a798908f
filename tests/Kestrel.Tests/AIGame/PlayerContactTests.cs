using System.Numerics;
using Kestrel.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>How players slide off each other, through the game's own frame.</summary>
[Collection(EngineCollection.Name)]
public sealed class PlayerContactTests : IDisposable
{
    // Home 0 runs into home 1 (teammate) or away 3 (opponent), 30 cm ahead along +x.
    private readonly AIGameFixture _f = new(realPlayers: true,
        home: [(500f, 0f), (530f, 0f), (200f, 600f)], away: [(900f, -600f), (900f, 600f), (300f, -600f)]);

    public void Dispose() => _f.Dispose();

    private void Face(int other, float vx, float vz)
    {
        _f.AI(other).setPosition(new FloatVector3(530f, 0f, 0f));
        _f.AI(other == 1 ? 3 : 1).setPosition(new FloatVector3(200f, 0f, -200f));
        _f.AI(0).setSpeed(new FloatVector3(vx, 0f, vz));
        Localizer.Update();
    }

    public static TheoryData<int, float, float, float, float> Slides => new()
    {
        // Head-on at 300 cm/s: the part along the turned direction is tiny, so the floor of 70 cm/s rules.
        { 1, 300f, 0f, 70f, -1f },
        // At an angle into a teammate: all of the sideways part; into an opponent 0.7 of it.
        { 1, 300f, 300f, 300f * MathF.Cos(MathF.PI / 4f - (MathF.PI / 2f - 91f * MathF.PI / 180f)) * MathF.Sqrt(2f), 1f },
        { 3, 300f, 300f, 0.7f * 300f * MathF.Cos(MathF.PI / 4f - (MathF.PI / 2f - 91f * MathF.PI / 180f)) * MathF.Sqrt(2f), 1f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_runner_slides_off_sideways_with_at_least_70_cm_per_second(int other, float vx, float vz, float speed, float side)
    {
        Face(other, vx, vz);
        Vector2 v = PlayerContact.getCollideSpeed(_f.AI(0), _f.AI(other));
        Assert.Equal(speed, v.Length(), 1);
        Assert.Equal(MathF.Sign(side), MathF.Sign(v.Y));
        // Turned by 91°: slightly back from the other player.
        Assert.True(v.X < 0f);
    }

    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(-300f, 0f)]
    public void A_slow_player_or_one_moving_away_keeps_his_speed(float vx, float vz)
    {
        Face(1, vx, vz);
        Assert.Equal(new Vector2(vx, vz), PlayerContact.getCollideSpeed(_f.AI(0), _f.AI(1)));
    }

    [Fact]
    public void The_frame_deflects_players_within_reach_on_one_spot_too_and_skips_those_above_the_ground()
    {
        Face(1, 300f, 300f);
        Assert.True(PlayerContact.PlayerCollide(_f.Game.act));
        FloatVector3 deflected = _f.AI(0).getSpeed();
        Assert.True(deflected.X < 0f);

        // On one spot the lower id takes the other to lie along -x: running that way he slides off square to it,
        // along +z; running the other way he is left alone. No NaN either way.
        _f.AI(1).setPosition(_f.AI(0).getPosition());
        _f.AI(1).setSpeed(FloatVector3.Zero);
        _f.AI(0).setSpeed(new FloatVector3(-300f, 0f, 300f));
        Localizer.Update();
        PlayerContact.PlayerCollide(_f.Game.act);
        FloatVector3 slid = _f.AI(0).getSpeed();
        Assert.True(slid.Z >= 70f && MathF.Abs(slid.X) < 0.05f * slid.Z, "slid " + slid);
        _f.AI(0).setSpeed(new FloatVector3(300f, 0f, 300f));
        PlayerContact.PlayerCollide(_f.Game.act);
        Assert.Equal(new FloatVector3(300f, 0f, 300f), _f.AI(0).getSpeed());

        // In the air against a player on the ground: left alone.
        Face(1, 300f, 300f);
        _f.AI(0).setPosition(new FloatVector3(500f, 50f, 0f));
        _f.AI(0).setSpeed(new FloatVector3(300f, 0f, 300f));
        PlayerContact.PlayerCollide(_f.Game.act);
        Assert.Equal(300f, _f.AI(0).getSpeed().X, 1);
    }
}
