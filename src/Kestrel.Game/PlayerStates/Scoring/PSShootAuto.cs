using Kestrel.Court;

namespace Kestrel.PlayerStates;

/// <summary>The jump shot of a player under automatic control: shoots when time is short or by chance, otherwise fakes a defender close in front.</summary>
public class PSShootAuto : PSShoot
{
    private const int ShortTime = 4;
    private const int ShootRate = 75;
    private static readonly FixedPoint FakeDistance = 200;
    private static readonly FixedPoint FrontCos = FixedMath.Cos(FixedPoint.Pi / 4);

    public override void onJump()
    {
        Matches.Driver.Match match = StateMachine.Match;
        if (Math.Min(match.getRemainTime(), match.getRemain24s()) < ShortTime)
        {
            jumpShoot();
            return;
        }
        if (Kestrel.Engine.Random.Range(0, 100) < ShootRate || !DefenderInFront())
            jumpShoot();
        else
            fakeShoot();
    }

    // An opponent within 200 cm and within 45° of the way to the hoop.
    private bool DefenderInFront()
    {
        FixedVector3 pos = Player.Position;
        FixedVector3 toHoop = stadium.getHoopPosition() - pos;
        toHoop.y = FixedPoint.Zero;
        toHoop = toHoop.normalized;
        List<Player>? opponents = Opponents;
        if (opponents == null)
            return false;
        for (int i = 0; i < opponents.Count; i++)
        {
            FixedVector3 v = opponents[i].Position - pos;
            v.y = FixedPoint.Zero;
            FixedPoint d = v.magnitude;
            // One standing on the very spot has no direction; the bodies' collisions keep that from lasting.
            if (d == FixedPoint.Zero || d >= FakeDistance)
                continue;
            if (FixedVector3.Dot(v, toHoop) / d > FrontCos)
                return true;
        }
        return false;
    }
}
