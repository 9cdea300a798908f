/*
 * Asks a player's PlayerCollision directly what it finds, without stepping the game, so each
 * answer depends only on the scene just set up. FaceToFace builds the carrier's contact that
 * rolls, and the tests then change a distance, a state or an ability and ask again. The
 * face-to-face check remembers contacts from one call to the next, so the order of its calls
 * matters. After a player is moved by hand, Localizer.Update has to run before the next check that
 * depends on his distance. The difficulty enters the chances and is global, so it is set before
 * and after each test.
 */
using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Shared;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIStates;

/// <summary>The collision rules of a player: the carrier's face-to-face rolls, screens run into, struggles.</summary>
[Collection(EngineCollection.Name)]
public sealed class CollisionRulesTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true);

    public CollisionRulesTests()
    {
        // The expected charging chances are worked out for this difficulty.
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        ContactScene.InPlay(_f);
    }

    public void Dispose()
    {
        // The option is reached through a static and outlives the fixture, so a test that raised
        // it to super star would otherwise change the ones that follow.
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        _f.Dispose();
    }

    /// <summary>Carrier 0 at (1000, 0) running along +z at <paramref name="speed"/>; defender 3 facing him from <paramref name="gap"/> ahead.</summary>
    private (AIPlayer carrier, AIPlayer defender) FaceToFace(float gap, float speed = 2000f)
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer carrier = ContactScene.Place(_f, 0, 1000f, 0f, 0f, withBall: true);
        AIPlayer defender = ContactScene.Place(_f, 3, 1000f, gap, MathF.PI);
        // A target well ahead, since a carrier who has arrived gets no roll.
        carrier.setMoveTargetPosition(new Vector2(1000f, 600f));
        carrier.setSpeed(new FloatVector3(0f, 0f, speed));
        // Only the defender is set free running here: the check asks it of him. A test that needs
        // the carrier free does that itself.
        ContactScene.Free(defender);
        return (carrier, defender);
    }

    private void MoveTo(AIPlayer p, float x, float z)
    {
        p.setPosition(new FloatVector3(x, p.getPosition().Y, z));
        // Distances come from the Localizer, which would otherwise still hold those from before
        // the move.
        Localizer.Update();
    }

    [Fact]
    public void A_carrier_gets_one_roll_when_a_contact_begins_and_a_new_one_only_after_leaving_it()
    {
        // At 2000 cm/s the charging chance is far above 100: every roll charges, so every true is a roll.
        (AIPlayer carrier, AIPlayer defender) = FaceToFace(100f);
        PlayerCollision rules = carrier.getCollision();
        // 100 cm: inside the outer radius but not in contact.
        Assert.False(rules.checCharginAndF2FCollision(out _, out _));
        // The index counts among the opponents and is not a player's ID: 0 stands for player 3
        // here.
        Assert.False(rules.isCollidingWith(0));

        MoveTo(defender, 1000f, 80f);
        // The roll belongs to the step from no contact to contact, which the check sees by
        // comparing with what its last call remembered.
        Assert.True(rules.checCharginAndF2FCollision(out PS_Collision.CollisionType type, out int opp));
        Assert.Equal(PS_Collision.CollisionType.charging, type);
        Assert.Equal(defender.ID(), opp);
        // Staying in contact rolls no more.
        for (int i = 0; i < 5; i++)
            Assert.False(rules.checCharginAndF2FCollision(out _, out _));

        // An opponent in the air is skipped and keeps his entry: landing again inside is no new contact.
        MoveTo(defender, 1000f, 95f);
        // At 95 cm a player on the floor would lose his entry, as in the last part of this test.
        // Being 30 cm up is what keeps it.
        defender.setPosition(new FloatVector3(1000f, 30f, 95f));
        Assert.False(rules.checCharginAndF2FCollision(out _, out _));
        Assert.True(rules.isCollidingWith(0));
        defender.setPosition(new FloatVector3(1000f, 0f, 80f));
        Localizer.Update();
        // He is back at 80 cm, but the entry was kept, so this is the old contact and there is no
        // roll.
        Assert.False(rules.checCharginAndF2FCollision(out _, out _));

        // Out beyond 90 cm and back in: a new roll.
        MoveTo(defender, 1000f, 95f);
        // This call is needed, not only checked: the contact is forgotten by a check made while he
        // is outside. Moving him out and back without one would leave the old entry in place.
        Assert.False(rules.checCharginAndF2FCollision(out _, out _));
        MoveTo(defender, 1000f, 85f);
        Assert.True(rules.checCharginAndF2FCollision(out _, out opp));
        Assert.Equal(defender.ID(), opp);
    }

    /// <summary>
    /// The texts name the cases and are also the keys of the switch below, so the two must match to
    /// the letter. A text without a case would leave the scene as built, which does roll, and the
    /// test would fail.
    /// </summary>
    public static TheoryData<string> NotFaceToFace => new() { "facings only 2π/3 apart", "not free running", "arrived", "no ball", "beside him" };

    [Theory]
    [MemberData(nameof(NotFaceToFace))]
    public void A_contact_that_is_not_face_to_face_rolls_nothing(string why)
    {
        (AIPlayer carrier, AIPlayer defender) = FaceToFace(80f);
        // The scene would roll as it stands, at 80 cm and full speed; each case takes away just
        // one condition.
        switch (why)
        {
            case "facings only 2π/3 apart":
                // One facing step short of 2π/3 apart: they do not face each other enough.
                defender.setFaceDirection(2f * MathF.PI / 3f - AIPlayer.DirectionStep);
                break;
            case "not free running":
                defender.getFSM().removeSubState();
                break;
            case "arrived":
                carrier.setMoveTargetPosition(carrier.getPosition2D());
                break;
            case "no ball":
                // The game and the player both record who has the ball, so both are cleared.
                _f.Game.setBallHolder(null);
                carrier.holdBall(false);
                break;
            // 56.568542 is 80 / √2, so he stays 80 cm away and only the angle changes.
            case "beside him":
                // 45° off his facing is no longer strictly within π/4.
                MoveTo(defender, 1000f + 56.568542f, 56.568542f);
                break;
        }
        Assert.False(carrier.getCollision().checCharginAndF2FCollision(out _, out int opp));
        // The opponent's ID is −1 when nothing is found, so that 0, a real player, is not mistaken
        // for it.
        Assert.Equal(-1, opp);
    }

    /// <summary>
    /// Equal bodies start at −2.5 − 40 = −42.5, and a run of 525 adds 50. A defender 300 stronger
    /// takes off 3 (7.5 to 4.5). A carrier 300 stronger and heavier gains 10 in the run but only 3
    /// in a dunk, where the chance is 60 even without speed. It is not cut off at zero.
    /// </summary>
    [Theory]
    // Carrier strength (= weight), defender strength, speed, in a dunk, expected chance in percent (veteran: R = -2.5).
    [InlineData(500, 500, 0f, false, -42.5f)]
    [InlineData(500, 500, 525f, false, 7.5f)]
    [InlineData(800, 500, 525f, false, 17.5f)]
    [InlineData(500, 800, 525f, false, 4.5f)]
    [InlineData(500, 500, 0f, true, 60f)]
    [InlineData(800, 500, 0f, true, 63f)]
    public void The_charging_chance_weighs_the_bodies_and_the_run(int own, int his, float speed, bool dunk, float expected)
    {
        (AIPlayer carrier, AIPlayer defender) = FaceToFace(80f, speed);
        ContactScene.Abilities(carrier, 500, strength: own);
        ContactScene.Abilities(defender, 500, strength: his);
        if (dunk)
            carrier.getFSM().requestSubState<PS_Dunk>(null, null);
        // Asks for the chance itself, so no roll is involved.
        Assert.Equal(expected, carrier.getCollision().getChargingChance(defender), 3);
    }

    /// <summary>
    /// Super star stands 30 above veteran for equal players. The defender's abilities weigh far
    /// more than the carrier's: 300 more for him add 30, while 400 more in both agility and dribble
    /// take off only 8, 27.5 to 19.5.
    /// </summary>
    [Theory]
    // Difficulty, defender's abilities, carrier's agility and dribble, expected stagger chance in percent.
    [InlineData(Option.OP_DIFFICULTY._veteran, 500, 500, 500, -2.5f)]
    [InlineData(Option.OP_DIFFICULTY._super_star, 500, 500, 500, 27.5f)]
    [InlineData(Option.OP_DIFFICULTY._super_star, 800, 500, 500, 57.5f)]
    [InlineData(Option.OP_DIFFICULTY._super_star, 500, 900, 900, 19.5f)]
    public void The_stagger_chance_sets_the_defense_against_agility_and_dribble(
        Option.OP_DIFFICULTY difficulty, int defense, int agility, int dribble, float expected)
    {
        ISingleton.getOption().setDifficulty(difficulty);
        (AIPlayer carrier, AIPlayer defender) = FaceToFace(80f);
        ContactScene.Abilities(defender, defense);
        ContactScene.Abilities(carrier, 500, agility: agility, dribble: dribble);
        Assert.Equal(expected, carrier.getCollision().getStaggerChance(defender), 3);
    }

    /// <summary>
    /// The roll has to be below the chance of 27.5: 27 staggers him and 28 does not.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(27, true)]
    [InlineData(28, false)]
    public void A_slow_carrier_who_does_not_charge_is_staggered_by_a_second_roll_below_its_chance(int second, bool staggers)
    {
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._super_star);
        (AIPlayer carrier, _) = FaceToFace(80f, speed: 0f);
        ContactScene.Free(carrier);
        // Charging chance 2.5 - 40 < 0 fails whatever the first roll; the stagger chance is 27.5.
        ContactScene.NextRolls(99, second);
        Assert.Equal(staggers, carrier.getCollision().checCharginAndF2FCollision(out PS_Collision.CollisionType type, out _));
        // The type reads stagger even when the second roll fails, so only the returned value tells
        // whether anything happened.
        Assert.Equal(PS_Collision.CollisionType.stagger, type);
    }

    /// <summary>
    /// Each limit is taken from both sides: a speed between 30 and 32, a distance up to and
    /// including 120 cm, and an offset within π/4, about 0.785, so that 0.78 is reported and 0.80
    /// is not.
    /// </summary>
    [Theory]
    // Defender's speed toward the screener, screener's distance, his offset from the run (radians), screener's collide bit, reported.
    [InlineData(30f, 100f, 0f, false, false)]
    [InlineData(32f, 100f, 0f, false, true)]
    [InlineData(300f, 120f, 0f, false, true)]
    [InlineData(300f, 121f, 0f, false, false)]
    [InlineData(300f, 100f, 0.78f, false, true)]
    [InlineData(300f, 100f, 0.80f, false, false)]
    [InlineData(300f, 100f, 0f, true, false)]
    public void A_defender_runs_into_a_screen_only_moving_at_it_from_close(float speed, float distance, float offset, bool collide, bool reported)
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer defender = ContactScene.Place(_f, 3, 1000f, 0f);
        // Angle 0 is along +z, the way the defender runs, so the sine goes to x and the cosine to
        // z.
        AIPlayer screener = ContactScene.Place(_f, 1, 1000f + distance * MathF.Sin(offset), distance * MathF.Cos(offset));
        screener.getFSM().requestSubState<PS_PickRoll>(null, null);
        // The screen is reported only with this bit off, so it is switched off in every case but
        // the last.
        if (!collide)
            screener.disableBehavior((uint)EBehavior.Behavior_Collide, false);
        defender.setSpeed(new FloatVector3(0f, 0f, speed));
        Assert.Equal(reported, defender.getCollision().checkPickRollCollision(out int opp));
        Assert.Equal(reported ? screener.ID() : -1, opp);
    }

    /// <summary>
    /// Takes one condition away at a time and puts it back before the next, so each refusal has a
    /// single cause.
    /// </summary>
    [Fact]
    public void A_struggle_is_found_only_between_free_runners_not_yet_struggling()
    {
        ContactScene.HomeAttacks(_f);
        AIPlayer carrier = ContactScene.Place(_f, 0, 1200f, 0f, MathF.PI / 2f, withBall: true);
        AIPlayer defender = ContactScene.Place(_f, 3, 1300f, 0f, -MathF.PI / 2f);
        carrier.setMoveTargetPosition(defender.getPosition2D());
        PlayerCollision rules = carrier.getCollision();
        ContactScene.Free(carrier);
        // The carrier alone is free running; the defender has to be as well.
        Assert.False(rules.checkStruggleCollision(out _));
        ContactScene.Free(defender);
        Assert.True(rules.checkStruggleCollision(out int opp));
        Assert.Equal(defender.ID(), opp);

        defender.disableBehavior((uint)EBehavior.Behavior_Collision, false);
        Assert.False(rules.checkStruggleCollision(out _));
        defender.enableBehavior((uint)EBehavior.Behavior_Collision, false);
        // Being unable to move rules him out even with his collision behaviour switched on again.
        defender.setMoveState(EMoveState.Move_Cannot);
        Assert.False(rules.checkStruggleCollision(out _));
        defender.setMoveState(EMoveState.Move_Free);

        // Already struggling inside his free running: no new struggle is found.
        Dispatcher.Dispatch(new PSE_Struggle { Sender = carrier.ID(), Receiver = defender.ID() }, 0f);
        // Only the carrier has entered the struggle, and that is enough for his own check to find
        // nothing.
        Assert.True(carrier.getFSM().isInState<PS_Struggle>());
        Assert.False(rules.checkStruggleCollision(out opp));
        Assert.Equal(-1, opp);
    }
}
