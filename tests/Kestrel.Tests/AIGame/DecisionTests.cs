/*
 * Puts real players on chosen spots and checks the decisions they would take there: dunk, layup,
 * pass, lob, defend, fast break and struggle. Home players 0 to 2 start in the attacking half,
 * while away players 3 to 5 are parked far back at z = 700, so a test brings in only the opponents
 * it needs. Place moves a player and refreshes the Localizer, and has to come before the question
 * is asked. Distances to the hoop count towards x = 1564, and an angle of π/2 points along +x.
 */
using Kestrel.AIGame;
using Kestrel.Court;
using Kestrel.Shared;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

/// <summary>The questions states ask of real players before they act: passes, dunks and layups, defending, paths.</summary>
[Collection(EngineCollection.Name)]
public sealed class DecisionTests : IDisposable
{
    private readonly AIGameFixture _f = new(realPlayers: true,
        home: [(1000f, 0f), (900f, 400f), (900f, -400f)], away: [(300f, 700f), (200f, 700f), (100f, 700f)]);

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Moves a player on the floor and refreshes the Localizer at once, so that the next question
    /// is answered for the new spot and not for the old one.
    /// </summary>
    private void Place(int id, float x, float z)
    {
        _f.AI(id).setPosition(new FloatVector3(x, 0f, z));
        Localizer.Update();
    }

    /// <summary>
    /// Raises dunk and layup to 1000 so that ability does not decide the answer, which leaves
    /// distance and opponents to be tested. Stamina is set after Init, on the player as newly
    /// initialised.
    /// </summary>
    private void SureHands(int id)
    {
        PlayerInfo info = AIGameFixture.PlayerInfoOf();
        info.dunk = 1000;
        info.layup = 1000;
        _f.AI(id).getGOPlayer()!.Init(info, 0, false);
        _f.AI(id).setCurrStamina(70f);
    }

    /// <summary>
    /// At 300 cm both moves are open. An opponent 100 cm straight ahead closes both; one as far
    /// away but about 50° aside, at (64, 77), closes only the dunk; at (100, 120), 156 cm off in
    /// the same direction, he closes neither. The layup also has a near limit: it is shut at 190
    /// and 240 cm.
    /// </summary>
    [Theory]
    // Distance to the hoop, an opponent's offset from the player (x, z) or none, dunk, layup.
    [InlineData(190f, float.NaN, 0f, true, false)]
    [InlineData(300f, float.NaN, 0f, true, true)]
    [InlineData(300f, 100f, 0f, false, false)]
    [InlineData(300f, 64f, 77f, false, true)]
    [InlineData(300f, 100f, 120f, true, true)]
    [InlineData(240f, float.NaN, 0f, true, false)]
    [InlineData(480f, 140f, 0f, false, false)]
    [InlineData(520f, float.NaN, 0f, false, false)]
    public void The_dunk_and_layup_windows_open_by_distance_and_close_for_an_opponent_in_the_way(
        float distance, float ox, float oz, bool dunk, bool layup)
    {
        SureHands(0);
        Place(0, 1564f - distance, 0f);
        // NaN stands for no opponent and needs IsNaN, since NaN is unequal even to itself.
        if (!float.IsNaN(ox))
            Place(3, 1564f - distance + ox, oz);
        Assert.Equal(dunk, _f.AI(0).canDunk());
        Assert.Equal(layup, _f.AI(0).canLayup());
        Assert.Equal(dunk || layup, _f.AI(0).canDunkOrLayup());
        // Being unable to move overrides both windows, also in the rows where they were open a
        // moment ago.
        _f.AI(0).setMoveState(EMoveState.Move_Cannot);
        Assert.False(_f.AI(0).canDunk() || _f.AI(0).canLayup());
    }

    [Fact]
    public void A_user_must_hold_the_stick_towards_the_hoop_to_dunk_and_defenders_never_do()
    {
        SureHands(0);
        Place(0, 1400f, 0f);
        AIPlayer p = _f.AI(0);
        CPSKeyInput input = _f.Driver.GetLocalInputs()!;
        p.onBeControlled(input, false);
        Assert.False(p.canDunkOrLayup());
        input.setAnalogStickState(new CAnalogStickState { Behavior = CAnalogStickState.EBehavior.Hold, Direction = MathF.PI / 2f, Length = 1f });
        // The stick state is only pending until this fold; without it the player would still see a
        // free stick.
        input.UpdateKey();
        Assert.True(p.canDunkOrLayup());
        // Position and stick are unchanged, so the team's role alone now makes the answer no.
        _f.HomeTeam.setOffenceTeam(false);
        Assert.False(p.canDunkOrLayup());
    }

    [Fact]
    public void A_pass_is_worth_more_with_fewer_opponents_around_and_the_target_ahead()
    {
        AIPlayer p = _f.AI(0);
        p.setFaceDirection(MathF.PI / 2f);
        // Areas are brought up to date before passes are valued, and again below once the away
        // players have moved.
        _f.AwayTeam.updateArea();
        _f.HomeTeam.updateArea();
        var ahead = new FloatVector3(1300f, 0f, 0f);
        var behind = new FloatVector3(700f, 0f, 0f);
        // Each expected value is the part for opponents around plus the part for direction. With
        // the opponents far off, the first part is 3750 both ways, and turning from dead ahead to
        // dead behind lowers the second from 1000 to 250.
        Assert.Equal(3750 + 1000, p.calcPassValue(ahead));
        Assert.Equal(3750 + 250, p.calcPassValue(behind));
        Place(3, 1010f, 10f);
        Place(4, 990f, -10f);
        _f.AwayTeam.updateArea();
        // Two opponents close by lower the first part to 1500, and a target about 72° off the
        // facing earns 700.
        Assert.Equal(1500 + 700, p.calcPassValue(new FloatVector3(1100f, 0f, 300f)));
    }

    [Fact]
    public void The_receiver_is_the_teammate_ahead_and_with_nobody_in_court_player_0_or_1()
    {
        AIPlayer p = _f.AI(0);
        // Facing +z has player 1 ahead at z = 400; turning by π puts player 2 ahead at z = −400.
        p.setFaceDirection(0f);
        Localizer.Update();
        Assert.Same(_f.AI(1), p.getBestPassReceiver());
        p.setFaceDirection(MathF.PI);
        Assert.Same(_f.AI(2), p.getBestPassReceiver());
        Place(1, 900f, 1000f);
        Place(2, 900f, -1000f);
        Assert.Same(_f.AI(1), p.getBestPassReceiver());
        Assert.Same(_f.AI(0), _f.AI(1).getBestPassReceiver());
    }

    /// <summary>
    /// The reach is longer for a player already defending: 260 cm is too far without the flag and
    /// near enough with it. At 200 cm the flag is not needed, and at 320 cm it no longer helps.
    /// </summary>
    [Theory]
    [InlineData(260f, false, false)]
    [InlineData(260f, true, true)]
    [InlineData(200f, false, true)]
    [InlineData(320f, true, false)]
    public void A_player_between_the_holder_and_the_hoop_turns_to_defend_within_reach(float distance, bool defenseFlag, bool defend)
    {
        AIPlayer holder = _f.AI(3), me = _f.AI(0);
        Place(3, 800f, 0f);
        Place(0, 800f + distance, 0f);
        _f.Game.setBallHolder(holder);
        holder.holdBall(true);
        me.setDefenseState(defenseFlag);
        Assert.Equal(defend, me.needDefend());
        // Not against a teammate holding it.
        _f.Game.setBallHolder(_f.AI(1));
        Assert.False(me.needDefend());
    }

    [Fact]
    public void Only_a_player_ahead_near_the_line_blocks_the_path()
    {
        AIPlayer p = _f.AI(0);
        var target = new FloatVector3(1500f, 0f, 0f);
        Place(3, 1200f, 30f);
        // The opponent is 200 cm along the way and 30 cm beside it. He counts with a half-width of
        // 50 and a look-ahead of 400; a width of 20 or a look-ahead of 150 leaves him out.
        Assert.True(p.isPlayerInPath(target, _f.AI(3), 50f, 400f));
        Assert.False(p.isPlayerInPath(target, _f.AI(3), 20f, 400f));
        Assert.False(p.isPlayerInPath(target, _f.AI(3), 50f, 150f));
        Assert.False(p.isSafePath(target, 50f, 400f));
        // On the line but behind the start.
        Place(3, 800f, 0f);
        // He stands exactly on the line extended backwards, so sideways distance alone would count
        // him; being behind the start is what rules him out.
        Assert.False(p.isPlayerInPath(target, _f.AI(3), 50f, 400f));
        Assert.True(p.isSafePath(target, 50f, 400f));
    }

    [Fact]
    public void A_fast_break_is_on_for_the_two_nearest_attackers_while_the_defense_is_back_out_of_reach()
    {
        // No player is placed before the first questions, so the distances have to be refreshed
        // here by hand.
        Localizer.Update();
        // Home 0 is nearest the hoop, home 1 (equal with 2) second; the defenders are all far back.
        Assert.True(_f.AI(0).canFastBreak());
        Assert.True(_f.AI(1).canFastBreak());
        // Players 1 and 2 are both about 775 cm from the hoop, so the tie must be broken for
        // exactly one of them to take the second place.
        Assert.False(_f.AI(2).canFastBreak());
        // Two defenders back under the basket: closed.
        Place(3, 1450f, 0f);
        Place(4, 1450f, 100f);
        Assert.False(_f.AI(0).canFastBreak());
    }

    [Fact]
    public void Alley_oops_need_the_lob_switch_and_a_cutter_heading_for_the_hoop()
    {
        SureHands(1);
        Place(1, 1300f, 100f);
        // From (1300, 100) the hoop lies 264 cm on in x and 100 cm back in z, so this speed points
        // almost straight at it. The reversed x further down turns the same player away.
        _f.AI(1).setSpeed(new FloatVector3(300f, 0f, -100f));
        Assert.True(_f.AI(1).canDoAlleyOop());
        // Without the miss switch a lob always goes.
        _f.AI(0).disableBehavior((uint)EBehavior.Behavior_Miss, true);
        Assert.Same(_f.AI(1), _f.AI(0).getBestAlleyOopMan());
        _f.AI(1).setSpeed(new FloatVector3(-300f, 0f, 0f));
        Assert.False(_f.AI(1).canDoAlleyOop());
        _f.AI(0).disableBehavior((uint)EBehavior.Behavior_AlleyOop, true);
        Assert.Null(_f.AI(0).getBestAlleyOopMan());
    }

    [Theory]
    [InlineData(1000, 1.0)]
    [InlineData(700, 0.2)]
    [InlineData(600, 0.0)]
    public void Under_the_miss_switch_a_lob_goes_by_the_pass_ability_on_the_scale_to_100(int pass, double share)
    {
        PlayerInfo info = AIGameFixture.PlayerInfoOf();
        info.pass = pass;
        ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._rookie);
        try
        {
            _f.AI(0).getGOPlayer()!.Init(info, 0, false);
            // Seeded after Init, just before the 500 draws, so that the counted share is the same
            // on each run.
            Kestrel.Engine.Random.InitState(5);
            int yes = Enumerable.Range(0, 500).Count(_ => _f.AI(0).canPassAlleyOop());
            // 3 × 100 − 190 = 110 (always), 3 × 70 − 190 = 20 (one in five), 3 × 60 − 190 < 0 (never).
            Assert.InRange(yes / 500.0, share - 0.06, share + 0.06);
        }
        finally
        {
            // The option object is shared, so the difficulty is put back even when an assertion
            // fails; otherwise later tests would run as rookie.
            ISingleton.getOption().setDifficulty(Option.OP_DIFFICULTY._veteran);
        }
    }

    [Fact]
    public void Computer_players_that_struggled_within_a_second_do_not_again_but_a_users_player_may()
    {
        // Lets game time run on first, because the struggle times below are counted back from the
        // present.
        _f.Step(80);
        AIPlayer me = _f.AI(0), him = _f.AI(3);
        Place(0, 1200f, 0f);
        Place(3, 1300f, 0f);
        me.setFaceDirection(MathF.PI / 2f);
        him.setFaceDirection(MathF.PI / 2f);
        // Each is heading for the other's spot, which leaves the time since the last struggle to
        // decide.
        me.setMoveTargetPosition(him.getPosition2D());
        him.setMoveTargetPosition(me.getPosition2D());
        float now = ISingleton.getGameTime();
        // Game time is in milliseconds: 900 is still inside the one-second pause and 1100 is past
        // it.
        me.setLastStruggleTime(now - 900f);
        Assert.False(me.needStruggleWith(3));
        me.setLastStruggleTime(now - 1100f);
        him.setLastStruggleTime(now - 1100f);
        Assert.True(me.needStruggleWith(3));

        // Too far apart, or heading elsewhere: no struggle.
        me.setMoveTargetPosition(new System.Numerics.Vector2(1200f, 400f));
        Assert.False(me.needStruggleWith(3));

        // A user's player may struggle again at once, with his stick towards the other.
        me.setLastStruggleTime(now - 900f);
        CPSKeyInput input = _f.Driver.GetLocalInputs()!;
        me.onBeControlled(input, false);
        input.setAnalogStickState(new CAnalogStickState { Behavior = CAnalogStickState.EBehavior.Hold, Direction = MathF.PI / 2f, Length = 1f });
        input.UpdateKey();
        Assert.True(me.needStruggleWith(3));
        // With the stick let go the user's player no longer pushes towards the other, so the
        // struggle ends although nobody has moved.
        input.setAnalogStickState(new CAnalogStickState { Behavior = CAnalogStickState.EBehavior.Free });
        input.UpdateKey();
        Assert.False(me.needStruggleWith(3));
    }
}
