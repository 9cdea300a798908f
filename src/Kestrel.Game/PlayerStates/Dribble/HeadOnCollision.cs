using Kestrel.Court;
using Kestrel.Matches.Display;
using Kestrel.Menus;

namespace Kestrel.PlayerStates;

/// <summary>What the ball handler's states share when he runs head-on into an opponent.</summary>
internal static class HeadOnCollision
{
    private const float SceneScale = 100f;
    private static readonly FixedVector3 EffectLift = new(0, 100, 0);

    /// <summary>The push comes from within 30° of straight ahead.</summary>
    public static readonly FixedPoint FrontCone = FixedMath.Cos(FixedPoint.Pi * 5 / 6);

    /// <summary>The body is moving at all.</summary>
    public static readonly FixedPoint MovingSq = FixedPoint.EN3;

    /// <summary>
    /// One draw from [0, 100): below <paramref name="stumbleBelow"/> he stumbles, below <paramref name="staggerBelow"/>
    /// he staggers (both pushed along <paramref name="dir"/>), otherwise he stops his dribble; then the hit is shown.
    /// </summary>
    public static void React(PSBase state, FixedVector3 dir, int stumbleBelow, int staggerBelow)
    {
        int r = Kestrel.Engine.Random.Range(0, 100);
        FSMPlayer machine = state.StateMachine;
        if (r < stumbleBelow)
            machine.SetNextState(FSMPlayer.State.Stumble, dir);
        else if (r < staggerBelow)
            machine.SetNextState(FSMPlayer.State.Stagger, dir);
        else
            machine.SetNextState(FSMPlayer.State.DoubleDribble);

        Player player = state.Player;
        FixedVector3 p = player.Position - dir * (FixedPoint)state.physics.CollisionRadius + EffectLift;
        player.EffectCtrler?.PlayEffect(EffectController.Effect.Dong, p.ToVector3() / SceneScale);
        SoundEffect.Instance?.PlayerSoundEffect(SoundClips.Steal, 1f);
    }
}
