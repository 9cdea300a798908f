using Kestrel.Court;
using Kestrel.Engine.Animation;
using Kestrel.PlayerStates;
using S = Kestrel.PlayerStates.FSMPlayer.State;

namespace Kestrel.Tests.PlayerStates.Defense;

/// <summary>A shooter held in his shot, so a defender's reaction can be watched apart from the shot's own timeline.</summary>
public sealed class FrozenShot : PSShoot
{
    public override void Enter() => SetActive(true);

    public override void Update()
    {
    }

    public override void Exit() => SetActive(false);

    // Hears nothing: the state only has to be there.
    public override void SetActive(bool active) => Active = active;

    public override void OnBallHolderChanged(Player? holder)
    {
    }
}

/// <summary>A dribbler held on his spot.</summary>
public sealed class FrozenDribble : PSDribble
{
    public override void Enter() => SetActive(true);

    public override void Update()
    {
    }

    public override void Exit() => SetActive(false);

    // Hears nothing: the state only has to be there.
    public override void SetActive(bool active) => Active = active;

    public override void OnBallHolderChanged(Player? holder)
    {
    }

    public override void OnTeamStateChanged(Team.State state)
    {
    }

    public override void Physics_ViolentPlayerCollide(Physics.Force physicsForce)
    {
    }
}

/// <summary>Court set-ups of the defense tests: a man with his defender, on the line from the man to the hoop.</summary>
internal static class DefenseSetup
{
    /// <summary>The man stands 400 cm in front of the hoop on the court's long axis, so the line to the hoop is +x.</summary>
    public const int ManX = 1164;

    /// <summary>Facing toward the hoop (+x) and away from it.</summary>
    public static readonly FixedPoint TowardHoop = FixedPoint.PiOver2;
    public static readonly FixedPoint AwayFromHoop = -FixedPoint.PiOver2;

    /// <summary>
    /// Player 0 is the man (a dummy, shooting and dribbling frozen), player 1 his defender at (dx, dz) from him,
    /// facing the man; they mark each other.
    /// </summary>
    public static (Player Man, Player Defender) Pair(CourtFixture court, int dx, int dz, Control defender = Control.Auto,
        Action<Player>? setup = null, FixedPoint? manFacing = null)
    {
        Player man = court.AddPlayer(ManX, 0, Control.Dummy, direction: manFacing ?? TowardHoop);
        Player d = court.AddPlayer(ManX + dx, dz, defender, setup, AwayFromHoop);
        FSMPlayer m = court.MachineOf(man);
        m.RegisterState<FrozenShot>(S.Shoot);
        m.RegisterState<FrozenDribble>(S.Dribble);
        return (man, d);
    }

    /// <summary>A ring animator with the three ring clips, given to <paramref name="mark"/>.</summary>
    public static Animator GiveRing(Player mark)
    {
        var c = new AnimatorController("Ring");
        AnimatorControllerLayer layer = c.AddLayer();
        foreach (string clip in new[] { "defense_area_none", "defense_area_green", "defense_area_red" })
            layer.AddState(clip, 1f, loop: true);
        var ring = new GameObject("Ring").AddComponent<Animator>();
        ring.RuntimeAnimatorController = c;
        ring.Enabled = false;
        mark.DefenseAreaAnimator = ring;
        return ring;
    }

    public static string? Clip(Animator a) => a.GetCurrentAnimatorStateInfo(0).Name;

    public static int TimersNamed(PSBase s, string handler)
    {
        int n = 0;
        for (int i = 0; i < s.TimerCount; i++)
        {
            if (s.TimerHandler(i) == handler)
                n++;
        }
        return n;
    }

    public static int FirstTimerFrame(PSBase s, string handler)
    {
        for (int i = 0; i < s.TimerCount; i++)
        {
            if (s.TimerHandler(i) == handler)
                return s.TimerFrame(i);
        }
        return -1;
    }
}
