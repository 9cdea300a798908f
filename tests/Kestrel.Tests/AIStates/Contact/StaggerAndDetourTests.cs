/*
 * Starts a contact reaction on a placed player and steps the game's loop until it has played out,
 * checking clip, speed, position and the state he is left in. The stagger tests first put him into
 * free running, which answers the message by entering a collision state with the stagger beneath
 * it; the detour tests request the collision state from his root directly. Two clip lengths
 * matter: the one from the clip table sets the speed of the slide, the one on his animator decides
 * when the clip is over.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>The contact dispatch and two of its reactions on the game's own loop: the stagger's slide and the detour round a screen.</summary>
[Collection(EngineCollection.Name)]
public sealed class StaggerAndDetourTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public StaggerAndDetourTests()
    {
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        ContactScene.InPlay(_f);
    }

    public void Dispose()
    {
        // The slide test changes the difficulty on the option singleton, not on the fixture, so it
        // is put back here.
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        _f.Dispose();
    }

    /// <summary>
    /// The sender is the one who staggers. Callers read his new state without a step in between, so
    /// they count on a message with delay 0 being handled within the call.
    /// </summary>
    private static void Stagger(AIPlayer p, AIPlayer enemy) =>
        Dispatcher.Dispatch(new Msg_P_Stagger { Sender = p.ID(), Receiver = enemy.ID() }, 0f);

    [Theory]
    // Difficulty, holds the ball, own (abilities, agility, dribble), enemy abilities, slide in cm.
    [InlineData(Option.OP_DIFFICULTY._veteran, true, 500, 700, 800, 500, 104.25f)]
    [InlineData(Option.OP_DIFFICULTY._veteran, true, 500, 500, 500, 800, 106f)]
    [InlineData(Option.OP_DIFFICULTY._super_star, false, 700, 700, 700, 700, 51.261905f)]
    [InlineData(Option.OP_DIFFICULTY._veteran, false, 500, 500, 500, 500, 46.761905f)]
    public void The_slide_back_weighs_bodies_strength_and_skill(
        Option.OP_DIFFICULTY difficulty, bool withBall, int own, int agility, int dribble, int enemy, float expected)
    {
        ISingleton.getOption().setDifficulty(difficulty);
        ContactScene.HomeAttacks(_f);
        AIPlayer p = ContactScene.Place(_f, 0, 800f, 0f, withBall: withBall);
        // About 707 cm away, far out of touch, so the stagger comes from the message alone and not
        // from a contact found between the two.
        AIPlayer e = ContactScene.Place(_f, 3, 300f, 500f);
        ContactScene.Abilities(p, own, agility: agility, dribble: dribble);
        ContactScene.Abilities(e, enemy);
        ContactScene.Free(p);
        Stagger(p, e);
        PS_Stagger stagger = p.getFSM().getDeepSubstate<PS_Stagger>()!;
        // The home side attacks in each row, so it is the ball and not the side that picks the
        // getter: the offensive distance for a holder, the defensive one for a man without it.
        float slide = withBall ? stagger.getOffendBackDisTance() : stagger.getDefendBackDisTance();
        Assert.Equal(expected, slide, 3);
    }

    [Fact]
    public void A_staggered_carrier_slides_back_his_distance_and_stops_as_the_clip_ends_and_nothing_cuts_it_short()
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer p = ContactScene.Place(_f, 0, 800f, 0f, withBall: true);
        AIPlayer e = ContactScene.Place(_f, 3, 300f, 500f);
        // The same abilities as in the first row of the slide test; the enemy keeps those the
        // fixture gave him, and the distance is again 104.25 cm.
        ContactScene.Abilities(p, 500, agility: 700, dribble: 800);
        PS_FreeRunning free = ContactScene.Free(p);
        Stagger(p, e);
        Assert.True(free.isCurSubstate<PS_Collision>());
        Assert.Equal(EPSAnimation.PSA_Dribble_Stagger, p.getCurrentAnimationID());
        // Knocked back, against his facing (+z), at 2D/T.
        float clip = AIPlayer.getAnimLength(EPSAnimation.PSA_Dribble_Stagger);
        // Slowing evenly to rest over T covers half of speed times T, so a slide of D needs a
        // start at 2D/T: with 104.25 cm and a clip of 0.833 s about 250 cm/s.
        Assert.Equal(-2f * 104.25f / clip, p.getSpeed().Z, 1);

        // His root asks for something else: it waits until the stagger is over.
        p.getFSM().requestSubState<PS_Idle>(null, null);
        Assert.Same(free, p.getFSM().getCurSubstate());
        int frames = _f.StepUntil(() => !p.getFSM().isInState<PS_Stagger>());
        // The loop runs 40 frames a second, so 0.833 s is 33 whole frames, with up to two more
        // allowed for noticing the end.
        Assert.InRange(frames, (int)(clip * 40f), (int)(clip * 40f) + 2);
        Assert.True(p.getFSM().isCurSubstate<PS_Idle>());
        Assert.Equal(-104.25f, p.getPosition().Z, 0);
        Assert.Equal(800f, p.getPosition().X, 1);
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        Assert.Equal(0f, p.getAcceleration().Z);
    }

    [Fact]
    public void A_stagger_ends_no_earlier_than_its_second_update_even_with_its_clip_over()
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer p = StateScene.Standing(_f, 0, 800f, 0f, withBall: true);
        p.holdBall(true);
        // Shorter than one frame of 0.025 s, so the clip is over after the first step. Place is
        // not used for him because it would put the full-length clips on his animator.
        StateScene.Animate(p, ("dribble_stagger", 0.001f, false));
        AIPlayer e = ContactScene.Place(_f, 3, 300f, 500f);
        PS_FreeRunning free = ContactScene.Free(p);
        Stagger(p, e);
        State<IPSPlayer> collision = free.getCurSubstate()!;
        _f.Step();
        Assert.True(p.isCurrentAnimationOver());
        // The clip has ended, yet the same collision is still running; only the next step may end
        // it.
        Assert.Same(collision, free.getCurSubstate());
        _f.Step();
        Assert.True(free.isCurSubstate<PS_Idle>());
    }

    [Fact]
    public void A_stagger_clip_without_length_staggers_him_on_the_spot_never_off_the_court()
    {
        // The plain stagger clip has no length in the clip table: the slide would divide by zero.
        Assert.Equal(0f, AIPlayer.getAnimLength(EPSAnimation.PSA_Stagger));
        ContactScene.HomeAttacks(_f);
        // A man without the ball, since he plays the plain stagger clip and not the dribbling one.
        AIPlayer p = ContactScene.Place(_f, 3, 800f, 0f);
        AIPlayer e = ContactScene.Place(_f, 0, 300f, 500f);
        PS_FreeRunning free = ContactScene.Free(p);
        Stagger(p, e);
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        // The animator does have half a second for this clip, so the stagger still ends although
        // the table gives it no length.
        _f.StepUntil(() => free.isCurSubstate<PS_Idle>());
        Assert.Equal(new FloatVector3(800f, 0f, 0f), p.getPosition());
    }

    /// <summary>
    /// Zero belongs with the negative angles: only an angle above 0 gives the plain clip. The ±3.1
    /// rows check that the rule holds almost to ±π.
    /// </summary>
    [Theory]
    [InlineData(0.5f, EPSAnimation.PSA_Detour_Move)]
    [InlineData(3.1f, EPSAnimation.PSA_Detour_Move)]
    [InlineData(0f, EPSAnimation.PSA_Detour_Move_Right)]
    [InlineData(-0.5f, EPSAnimation.PSA_Detour_Move_Right)]
    [InlineData(-3.1f, EPSAnimation.PSA_Detour_Move_Right)]
    public void The_detour_clip_follows_the_side_of_the_screener(float signedAngle, EPSAnimation clip) =>
        Assert.Equal(clip, PS_DetourMove.getDetourAnimation(signedAngle));

    [Theory]
    // Entry velocity (x, z), screener's offset (x) from the line of the run, the clip.
    [InlineData(0f, 50f, 60f, EPSAnimation.PSA_Detour_Move)]
    [InlineData(0f, 50f, -60f, EPSAnimation.PSA_Detour_Move_Right)]
    [InlineData(120f, 160f, -60f, EPSAnimation.PSA_Detour_Move_Right)]
    [InlineData(0f, 0f, 60f, EPSAnimation.PSA_Detour_Move)]
    public void A_detour_runs_at_300_along_the_entry_heading_and_gives_the_entry_velocity_back(float vx, float vz, float side, EPSAnimation clip)
    {
        AIPlayer p = ContactScene.Place(_f, 3, 800f, 0f);
        // The screener stands 100 cm ahead along +z and 60 cm to one side, so seen from the player
        // he is at about +0.54 or -0.54 rad, which decides the clip.
        AIPlayer screener = ContactScene.Place(_f, 0, 800f + side, 100f);
        var entry = new FloatVector3(vx, 0f, vz);
        p.setSpeed(entry);
        p.setMoveDirection(0f);
        p.getFSM().requestSubState<PS_Collision>(null,
            new PS_Collision.ExtraInfo { type = PS_Collision.CollisionType.detour, enemyID = screener.ID() });
        PS_Collision collision = (PS_Collision)p.getFSM().getCurSubstate()!;
        Assert.True(collision.isCurSubstate<PS_DetourMove>());
        Assert.Equal(clip, p.getCurrentAnimationID());

        _f.Step();
        // For the entry (120, 160), 200 cm/s long, this gives (180, 240). A zero vector cannot be
        // normalized, so a player who entered at rest is expected to stay at rest.
        FloatVector3 expected = entry == FloatVector3.Zero ? FloatVector3.Zero : Vector3.Normalize(entry) * 300f;
        Assert.Equal(expected.X, p.getSpeed().X, 2);
        Assert.Equal(expected.Z, p.getSpeed().Z, 2);
        _f.StepUntil(() => collision.getProgress() == State<IPSPlayer>.completed);
        // The completed collision stays on the root until it is removed; the entry velocity is
        // checked only after that.
        p.getFSM().removeSubState();
        Assert.Equal(entry, p.getSpeed());
    }

    [Fact]
    public void A_contact_of_no_known_kind_starts_no_reaction()
    {
        AIPlayer p = ContactScene.Place(_f, 3, 800f, 0f);
        // C# lets any number be cast to an enum, so 7 gets as far as the state: the collision is
        // entered but has no reaction beneath it.
        p.getFSM().requestSubState<PS_Collision>(null, new PS_Collision.ExtraInfo { type = (PS_Collision.CollisionType)7, enemyID = 0 });
        Assert.Null(p.getFSM().getCurSubstate()!.getCurSubstate());
        // Extra data of a wrong type must not throw either; it too leaves a collision without a
        // sub-state.
        p.getFSM().requestSubState<PS_Collision>(null, "not a contact");
        Assert.Null(p.getFSM().getCurSubstate()!.getCurSubstate());
    }
}
