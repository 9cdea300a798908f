using Kestrel.Court;
using Kestrel.PlayerStates;

namespace Kestrel.Tests.PlayerStates.Social;

/// <summary>Small moves on the shared test court that the idle, offense, reaction and pass tests share.</summary>
internal static class SocialCourt
{
    public static FSMPlayer.State Key(this CourtFixture court, Player p) => court.MachineOf(p).CurrentKey;

    /// <summary>A loose ball standing still at <paramref name="at"/> (no speed, no gravity), so its predicted position is where it is.</summary>
    public static void PlaceLooseBall(this CourtFixture court, FixedVector3 at)
    {
        BallPhysics b = court.Ball.physics;
        b.SetPos(at);
        b.SetSpeed(FixedVector3.zero);
        b.SetAcceleration(FixedVector3.zero);
    }

    /// <summary>The angle of the horizontal part of <paramref name="v"/>.</summary>
    public static FixedPoint Heading(FixedVector3 v) => AngleUtil.vector2angle(new FixedVector3(v.x, FixedPoint.Zero, v.z));

    /// <summary>Cosine of the angle between the horizontal parts of two vectors.</summary>
    public static double HorizontalCos(FixedVector3 a, FixedVector3 b)
    {
        double ax = (double)a.x, az = (double)a.z, bx = (double)b.x, bz = (double)b.z;
        return (ax * bx + az * bz) / (Math.Sqrt(ax * ax + az * az) * Math.Sqrt(bx * bx + bz * bz));
    }
}
