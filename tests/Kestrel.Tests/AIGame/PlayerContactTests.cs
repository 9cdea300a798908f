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

    // Worked by hand. The other player is straight ahead: d = (30, 0), angle atan2(30, 0) = 90°, unit (1, 0).
    // Turning (1, 0) by t: (cos t, -sin t); cos 91° = -0.0174524, sin 91° = 0.9998477.
    public static TheoryData<int, float, float, float, float> Slides => new()
    {
        // Head-on, v = (300, 0): angle 90°, a = 0 → +91°, u = (-0.0174524, -0.9998477);
        // v·u = 300 × -0.0174524 = -5.24, below the floor, so s = 70: 70u = (-1.2217, -69.9893).
        { 1, 300f, 0f, -1.2217f, -69.9893f },
        // At an angle into a teammate, v = (300, 300): angle 45°, a = -45° → -91°, u = (-0.0174524, 0.9998477);
        // s = 300 × (-0.0174524 + 0.9998477) = 294.7186: su = (-5.1435, 294.6737).
        { 1, 300f, 300f, -5.1435f, 294.6737f },
        // The same into an opponent: s = 0.7 × 294.7186 = 206.3030, su = (-3.6005, 206.2716).
        { 3, 300f, 300f, -3.6005f, 206.2716f },
    };

    [Theory]
    [MemberData(nameof(Slides))]
    public void A_runner_slides_off_sideways_with_at_least_70_cm_per_second(int other, float vx, float vz, float x, float z)
    {
        Face(other, vx, vz);
        Vector2 v = PlayerContact.getCollideSpeed(_f.AI(0), _f.AI(other));
        Assert.Equal(x, v.X, 2);
        Assert.Equal(z, v.Y, 2);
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
        // As in the table above: off the teammate at (-5.1435, 294.6737).
        FloatVector3 deflected = _f.AI(0).getSpeed();
        Assert.Equal(-5.1435f, deflected.X, 2);
        Assert.Equal(294.6737f, deflected.Z, 2);

        // On one spot the lower id takes the other to lie along -x: running that way he slides off square to it,
        // along +z; running the other way he is left alone. No NaN either way. By hand: d = (-1, 0), angle -90°;
        // v = (-300, 300), angle -45°; a = 45° → +91°, u = (0.0174524, 0.9998477);
        // s = -300 × 0.0174524 + 300 × 0.9998477 = 294.7186, su = (5.1435, 294.6737).
        _f.AI(1).setPosition(_f.AI(0).getPosition());
        _f.AI(1).setSpeed(FloatVector3.Zero);
        _f.AI(0).setSpeed(new FloatVector3(-300f, 0f, 300f));
        Localizer.Update();
        PlayerContact.PlayerCollide(_f.Game.act);
        FloatVector3 slid = _f.AI(0).getSpeed();
        Assert.Equal(5.1435f, slid.X, 2);
        Assert.Equal(294.6737f, slid.Z, 2);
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
