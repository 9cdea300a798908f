using System.Numerics;
using Kestrel.AIGame;
using Kestrel.AIStates;
using Kestrel.Court;
using Kestrel.Matches.Simulation;
using Kestrel.Tests.AIGame;
using Kestrel.Tests.AIStates.Passing;
using Kestrel.Tests.Engine;
using Stage = Kestrel.AIStates.PS_Dunk.Stage;

namespace Kestrel.Tests.AIStates.Scoring;

/// <summary>The dunk (run-up, flight, release, rim hang, landing) and the alley-oop's lob and catch in the air.</summary>
[Collection(EngineCollection.Name)]
public sealed class DunkTests : IDisposable
{
    private AIGameFixture _f = new(realPlayers: true);

    public void Dispose() => _f.Dispose();

    private static readonly FloatVector3 Target = AIPlayer.getShootTarget();

    /// <summary>
    /// A carrier <paramref name="distance"/> cm short of the target along the court, facing it, his hands holding the
    /// ball at <paramref name="hands"/> (scene metres from the feet; at the feet unless given) whatever the dunk clips'
    /// ball data plans.
    /// </summary>
    private AIPlayer Dunker(float distance, float dz = 0f, FloatVector3? hands = null)
    {
        var at = new Vector2(Target.X - distance, Target.Z + dz);
        return ScoringScene.Shooter(_f, 0, at.X, at.Y, ScoringScene.TowardBasket(at), hands ?? FloatVector3.Zero);
    }

    public static TheoryData<float, bool> HandRows => new()
    {
        // Horizontal distance to the shot target; one hand (strictly farther than 200 cm).
        { 150f, false },
        { 200f, false },
        { 200.5f, true },
        { 250f, true },
    };

    [Theory]
    [MemberData(nameof(HandRows))]
    public void Beyond_two_metres_a_dunk_is_one_handed_and_keeps_half_its_way_after_the_release(float distance, bool oneHand)
    {
        AIPlayer p = Dunker(distance);
        var dunk = StateScene.Enter<PS_Dunk>(p, null, new PS_Dunk.ExtraInfo { isSimple = true });
        EPSAnimation chain = oneHand ? EPSAnimation.PSA_Dunk_One_Hand_01 : EPSAnimation.PSA_Dunk_Two_Hand_01;
        Assert.Equal(chain, p.getCurrentAnimationID());
        Assert.Equal(oneHand, dunk.IsOneHandDunk);
        Assert.False(dunk.IsHoldHoop);
        Assert.True(dunk.EnterWithBall);
        Assert.False(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        _f.StepUntil(() => p.getCurrentAnimationID() == chain + 1);
        float flight = p.getSpeed().X;
        Assert.Equal(-AIPhysics.Gravity, p.getAcceleration().Y);
        _f.StepUntil(() => p.getCurrentAnimationID() == chain + 3);
        Assert.Equal(oneHand ? 0.5f * flight : 0f, p.getSpeed().X, 3);
        _f.StepUntil(() => dunk.getProgress() == State<IPSPlayer>.completed);
        Assert.True(dunk.getExitable());
        Assert.Equal(FloatVector3.Zero, p.getSpeed());
        p.getFSM().removeSubState();
        Assert.True(p.isBehaviorEnabled(EBehavior.Behavior_Collide));
        Assert.Equal(FloatVector3.Zero, p.getAcceleration());
    }

    public static TheoryData<float, float> RimRows => new()
    {
        // Played fraction of the hang clip; the rim's height (cm).
        { 0f, 305f }, { 0.049f, 305f }, { 0.05f, 300f }, { 0.1f, 295f }, { 0.15f, 288f }, { 0.2f, 282f },
        { 0.25f, 278f }, { 0.49f, 278f }, { 0.5f, 274f }, { 0.84f, 274f }, { 0.85f, 272f }, { 1f, 272f },
    };

    [Theory]
    [MemberData(nameof(RimRows))]
    public void A_player_hanging_on_the_rim_pulls_it_down_along_its_table(float fraction, float height)
    {
        Assert.Equal(height, PS_Dunk.getRimHeight(fraction));
    }

    [Fact]
    public void The_chains_fall_into_their_stages_and_only_six_clip_chains_hang()
    {
        Assert.Equal(
            [Stage.RunUp, Stage.TakeOff, Stage.Release, Stage.Descent, Stage.Landing, Stage.RunUp],
            Enumerable.Range(28, 6).Select(i => PS_Dunk.getStage((EPSAnimation)i)));
        Assert.Equal(
            [Stage.RunUp, Stage.TakeOff, Stage.Release, Stage.Hang, Stage.Descent, Stage.Landing, Stage.RunUp],
            Enumerable.Range(318, 7).Select(i => PS_Dunk.getStage((EPSAnimation)i)));
        Assert.Equal(Stage.None, PS_Dunk.getStage(EPSAnimation.PSA_Crossover_Move_A));
        int[] hanging = [264, 270, 296, 302, 318, 324];
        for (int first = 264; first <= 349; first++)
            Assert.Equal(Array.IndexOf(hanging, first) >= 0, PS_Dunk.isHoldHoopChain((EPSAnimation)first));
        // The dunk chains last the whole dunk clip, and their run-up its time to the jump (whole milliseconds, cut low).
        Assert.InRange(ShotMotion.Lengths(EPSAnimation.PSA_Dunk_Two_Hand_01, 5), 1.994f, 2f);
        Assert.InRange(ShotMotion.Lengths(EPSAnimation.PSA_Dunk_H_Right_01, 6), 1.994f, 2f);
        Assert.InRange(AIPlayer.getAnimLength(EPSAnimation.PSA_Dunk_M_Left_01), 0.333f, 0.334f);
    }

    [Fact]
    public void A_hanging_dunk_holds_the_hand_on_the_rim_pulls_it_down_and_lets_it_back_up()
    {
        // Just right of the line to the basket: the right-hand chain.
        AIPlayer p = Dunker(150f, -10f);
        p.getInfo()!.dunkAnim = 1;
        RecordingHoop hoop = RecordingHoop.Install();
        RecordingStand stand = RecordingStand.Install();
        StateScene.SeedWhere(() => p.getDunkAnimation(false) == EPSAnimation.PSA_Dunk_H_Right_01);
        var dunk = StateScene.Enter<PS_Dunk>(p);
        Assert.Equal(EPSAnimation.PSA_Dunk_H_Right_01, p.getCurrentAnimationID());
        Assert.True(dunk.IsHoldHoop);
        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_Dunk_H_Right_04);
        Assert.Equal(["hold"], stand.Calls);
        Assert.Equal(22.5f, FloatVector3.Distance(AIGameFixture.Hoop, dunk.HangPoint), 2);
        Assert.Single(_f.SeenOf<Msg_B_Score>());
        while (p.getCurrentAnimationID() == EPSAnimation.PSA_Dunk_H_Right_04)
        {
            _f.Step();
            // Put back on the rim every frame: off by no more than the frame's fall since the last placement.
            if (p.getCurrentAnimationID() == EPSAnimation.PSA_Dunk_H_Right_04)
                Assert.InRange(FloatVector3.Distance(p.getHandPos(false), dunk.HangPoint), 0f, p.getSpeed().Length() * Consts.SECONDS_PER_FRAME + 0.5f);
        }
        Assert.Equal(["hold", "release"], stand.Calls);
        Assert.Equal(305f, hoop.Heights[^1]);
        List<float> hanging = hoop.Heights[..^1];
        Assert.Equal(hanging.OrderByDescending(h => h), hanging);
        Assert.Equal(272f, hanging[^1]);
        Assert.Subset(new HashSet<float> { 305f, 300f, 295f, 288f, 282f, 278f, 274f, 272f }, hanging.ToHashSet());
        // Let go, he falls with the speed he had at the release and lands; the rim is left at rest.
        Assert.Equal(dunk.LastSpeed, p.getSpeed());
        int shown = hoop.Heights.Count;
        _f.StepUntil(() => dunk.getProgress() == State<IPSPlayer>.completed);
        Assert.False(p.isInAir());
        Assert.Equal(shown, hoop.Heights.Count);
    }

    [Fact]
    public void A_model_without_hands_hangs_where_his_flight_takes_him_instead_of_being_thrown_off()
    {
        AIPlayer p = Dunker(150f, -10f);
        p.getInfo()!.dunkAnim = 1;
        foreach (string hand in new[] { "Bip01 R Hand", "Bip01 L Hand" })
            GameObject.DestroyImmediate(p.getGOPlayer()!.Transform.Find(hand)!.GameObject);
        StateScene.SeedWhere(() => p.getDunkAnimation(false) == EPSAnimation.PSA_Dunk_H_Right_01);
        var dunk = StateScene.Enter<PS_Dunk>(p);
        _f.StepUntil(() => p.getCurrentAnimationID() == EPSAnimation.PSA_Dunk_H_Right_04);
        _f.StepUntil(() =>
        {
            Assert.InRange(FloatVector3.Distance(p.getPosition(), AIGameFixture.Hoop), 0f, 400f);
            return dunk.getProgress() == State<IPSPlayer>.completed;
        });
        Assert.False(p.isInAir());
    }

    [Fact]
    public void A_dunk_without_a_hang_tells_the_stand_of_the_dunk_and_never_touches_the_rim()
    {
        AIPlayer p = Dunker(150f);
        RecordingHoop hoop = RecordingHoop.Install();
        RecordingStand stand = RecordingStand.Install();
        var dunk = StateScene.Enter<PS_Dunk>(p, null, new PS_Dunk.ExtraInfo { isSimple = true });
        _f.StepUntil(() => dunk.getProgress() == State<IPSPlayer>.completed);
        Assert.Equal(["dunk"], stand.Calls);
        Assert.Empty(hoop.Heights);
    }

    /// <summary>A carrier who may dunk asks to score, some frames into play; the dunk's roll, the ball's verdict, the points.</summary>
    private (string roll, EGoalResult result, int points) DunkThroughTheMatch(int wait, FloatVector3 hands)
    {
        _f.Dispose();
        _f = new AIGameFixture(realPlayers: true);
        AIPlayer p = Dunker(150f, 0f, hands);
        p.getInfo()!.dunk = 1000;
        _f.Step(wait);
        int before = AIGameFixture.Score(_f.HomeTeam);
        var score = StateScene.Enter<PS_Score>(p);
        Assert.True(score.isCurSubstate<PS_Dunk>());
        _f.StepUntil(() => !p.isHoldingBall());
        Msg_B_Score report = Assert.Single(_f.SeenOf<Msg_B_Score>());
        Assert.Equal((0, PlayerConsts.ScoreType.st_Dunk), (report.playerID, report.scoreType));
        Assert.Equal(2, _f.AIBall.getScorePointGet());
        // Put in from the rim, wherever the hands held it on the way up: the flight brings the release clip's ball, not
        // the feet, to the rim.
        FloatVector3 from = _f.AIBall.getPosition();
        EPSAnimation release = p.getCurrentAnimationID() - 1;
        Assert.Equal(PS_Dunk.Stage.Release, PS_Dunk.getStage(release));
        FloatVector3 hand = p.getBallPosAtAnimOver(release, ScoringScene.TowardBasket(p.getPosition2D()));
        Assert.InRange(hand.Y, 150f, 250f);
        Assert.Equal(from.Y - hand.Y, p.getPosition().Y, 15f);
        Assert.True(Vector2.Distance(new Vector2(from.X, from.Z), new Vector2(Target.X, Target.Z)) < 10f, $"let go at {from}");
        Assert.InRange(from.Y, AIGameFixture.Hoop.Y, Target.Y + 5f);
        string roll = _f.Game.getAIDebugInfo();
        EGoalResult result = EGoalResult.GR_DontKnowYet;
        _f.StepUntil(() => (result = _f.AIBall.getGoalResult()) != EGoalResult.GR_DontKnowYet);
        _f.StepUntil(() => score.getProgress() == State<IPSPlayer>.completed);
        return (roll, result, AIGameFixture.Score(_f.HomeTeam) - before);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    // Hands that hold the ball a metre above the feet and beside them, as a clip without ball keys leaves them.
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_dunk_goes_in_or_off_the_rim_as_its_roll_says(bool made, bool handsHigh)
    {
        FloatVector3 hands = handsHigh ? new FloatVector3(0.25f, 1f, 0.2f) : FloatVector3.Zero;
        for (int wait = 0; wait < 40; wait++)
        {
            (string roll, EGoalResult result, int points) = DunkThroughTheMatch(wait, hands);
            Assert.Matches(@"^dunk rate:\d+ score:(True|False)$", roll);
            bool rolled = roll.EndsWith("True", StringComparison.Ordinal);
            Assert.Equal(rolled ? EGoalResult.GR_Goal : EGoalResult.GR_Miss, result);
            Assert.Equal(rolled ? 2 : 0, points);
            if (rolled == made)
                return;
        }
        Assert.Fail("no start in 40 frames gave that roll");
    }

    [Fact]
    public void A_defender_stepped_into_is_reported_as_a_charge_at_most_once_a_dunk()
    {
        int charged = 0;
        for (int wait = 0; wait < 12; wait++)
        {
            _f.Dispose();
            _f = new AIGameFixture(realPlayers: true);
            AIPlayer p = Dunker(150f);
            p.setMoveTargetPosition(new Vector2(Target.X, Target.Z));
            // Facing him, 60 cm ahead, running free.
            AIPlayer d = StateScene.Standing(_f, 3, Target.X - 90f, 0f);
            d.setFaceDirection(-MathF.PI / 2f);
            d.getFSM().requestSubState<PS_FreeRunning>(null, null);
            var charges = new List<Msg_P_Charging>();
            Dispatcher.Handler onCharge = m => charges.Add((Msg_P_Charging)m);
            Dispatcher.RegisterListener<Msg_P_Charging>(onCharge);
            _f.Step(wait);
            var dunk = StateScene.Enter<PS_Dunk>(p, null, new PS_Dunk.ExtraInfo { isSimple = true });
            _f.StepUntil(() => dunk.getProgress() == State<IPSPlayer>.completed);
            Assert.InRange(charges.Count, 0, 1);
            if (charges.Count == 1)
            {
                Assert.Equal((3, 0), (charges[0].Sender, charges[0].Receiver));
                Assert.True(dunk.m_collided);
                charged++;
            }
            Dispatcher.UnregisterListener<Msg_P_Charging>(onCharge);
        }
        // Sixty in a hundred for equal players: some of the dunks charge, not all.
        Assert.InRange(charged, 1, 11);
    }

    /// <summary>
    /// A passer standing with the ball, his receiver running at the basket, and the receiver's off-ball play answering
    /// the call with the alley-oop (its own state joins the game elsewhere). The receiver is animated as in a match: by
    /// the match's own controller, his ball node carried by the clips' ball keys and at the hips where a clip has none.
    /// The passer lobs; the answer is returned to be unregistered.
    /// </summary>
    private static (AIPlayer passer, AIPlayer receiver, Dispatcher.Handler answer) AlleyOop(AIGameFixture f)
    {
        AIPlayer passer = ScoringScene.Shooter(f, 0, 1100f, 300f, 1.2f);
        AIPlayer receiver = StateScene.Standing(f, 2, 1250f, -150f);
        PassScene.AnimateFigure(receiver);
        receiver.setFaceDirection(ScoringScene.TowardBasket(receiver.getPosition2D()));
        receiver.setSpeed(AngleUtil.angle2vector(receiver.getFaceDirection()) * 300f);
        passer.setPassTarget(receiver);
        Dispatcher.Handler answer = m =>
        {
            if (f.AI(((PSE_Alley_Oop)m).playerID) is { } named && !named.isHoldingBall())
                named.getFSM().requestSubState<PS_AlleyOop>(null, null);
        };
        Dispatcher.RegisterListener<PSE_Alley_Oop>(answer);
        return (passer, receiver, answer);
    }

    [Fact]
    public void An_alley_oop_is_lobbed_to_where_the_receivers_dunk_meets_it_and_he_catches_it_in_the_air()
    {
        (AIPlayer passer, AIPlayer receiver, Dispatcher.Handler answer) = AlleyOop(_f);
        var caught = new List<int>();
        Dispatcher.Handler onCaught = m => caught.Add(((Msg_G_GetBall)m).playerID);
        Dispatcher.RegisterListener<Msg_G_GetBall>(onCaught);
        var tally = new AIMatchTally();
        _f.Driver.FrameRan = () => tally.Sample(_f.Game);

        var lob = StateScene.Enter<PS_AlleyOop>(passer);
        Assert.Equal(EPSAnimation.PSA_Pass_Air_Ball_Stand, passer.getCurrentAnimationID());
        // Where and when his dunk will meet the ball, as it stands the frame the passer lets go.
        FloatVector3 key = default;
        float keyTime = 0f;
        _f.StepUntil(() =>
        {
            DunkCalculator c = receiver.getDunkCalculator();
            EPSAnimation plan = c.getDunkAnimation(true);
            (key, keyTime) = (c.getKeyPosition(plan, c.getDunkDirection()), c.getKeyTime(plan, c.getDunkDirection()));
            return !passer.isHoldingBall();
        });
        int thrown = _f.Frame;
        Assert.Equal(ScoringScene.TowardBasket(passer.getPosition2D()), passer.getFaceDirection(), 1);
        var oop = Assert.IsType<PS_AlleyOop>(receiver.getFSM().getCurSubstate());
        Assert.True(oop.isCurSubstate<PS_Dunk>());
        // Farther than two metres from the basket: the simple one-hand dunk.
        Assert.Equal(EPSAnimation.PSA_Dunk_One_Hand_01, receiver.getCurrentAnimationID());
        Assert.Equal(receiver.ID(), _f.AIBall.getPassState_Receiver());
        // Thrown at his hand's point of the key moment, a good metre and a half above his feet there.
        Assert.InRange(key.Y, 250f, 340f);

        // In flight the lob stays a pass to him: nobody else is to chase it as a loose ball.
        int released = -1;
        _f.StepUntil(() =>
        {
            if (_f.Game.getBallHolder() == null)
                Assert.True(_f.AIBall.getFSM().isInState<BS_Pass>());
            if (released < 0 && PS_Dunk.getStage(receiver.getCurrentAnimationID()) == Stage.Release)
                released = _f.Frame;
            return _f.Game.getBallHolder() != null;
        });
        Assert.Same(receiver, _f.Game.getBallHolder());
        Assert.True(receiver.isInAir());
        Assert.Equal([receiver.ID()], caught);
        // Caught at the key moment: the frame his flight clip ends (or the next), the key time after the throw, his
        // hand where the throw aimed.
        Assert.InRange(_f.Frame - released, 0, 1);
        Assert.InRange((_f.Frame - thrown) * Consts.SECONDS_PER_FRAME - keyTime, -0.05f, 0.1f);
        Assert.InRange(FloatVector3.Distance(receiver.getBallNodePosition(), key), 0f, 30f);
        Assert.Equal(0, receiver.getStatistics().getValue(Statistics.StatType.ST_Rebound));
        Assert.Equal(State<IPSPlayer>.completed, lob.getProgress());

        _f.StepUntil(() => !receiver.isHoldingBall());
        Msg_B_Score dunked = Assert.Single(_f.SeenOf<Msg_B_Score>());
        Assert.Equal((receiver.ID(), PlayerConsts.ScoreType.st_Dunk), (dunked.playerID, dunked.scoreType));
        _f.StepUntil(() => oop.getProgress() == State<IPSPlayer>.completed);
        // The match's tally sees one lob, caught by its receiver and dunked.
        Assert.Equal((1, 1, 1), (tally.Lobs, tally.LobsEnded(AIMatchTally.PassEnd.Caught), tally.LobsDunked));
        _f.Driver.FrameRan = null;
        Dispatcher.UnregisterListener<PSE_Alley_Oop>(answer);
        Dispatcher.UnregisterListener<Msg_G_GetBall>(onCaught);
    }

    [Fact]
    public void Same_seed_same_alley_oop()
    {
        static List<FloatVector3> Run()
        {
            using var f = new AIGameFixture(realPlayers: true);
            (AIPlayer passer, AIPlayer receiver, Dispatcher.Handler answer) = AlleyOop(f);
            passer.getFSM().requestSubState<PS_AlleyOop>(null, null);
            var frames = new List<FloatVector3>();
            for (int i = 0; i < 100; i++)
            {
                f.Step();
                frames.Add(f.AIBall.getPosition());
                frames.Add(receiver.getPosition());
                frames.Add(passer.getPosition());
            }
            Dispatcher.UnregisterListener<PSE_Alley_Oop>(answer);
            return frames;
        }

        _f.Dispose();
        Assert.Equal(Run(), Run());
    }

    /// <summary>Fails when <paramref name="p"/> is in a dunk or off the floor; for stepping through what must stay on the ground.</summary>
    private static void NeverGoesUp(AIPlayer p, string who)
    {
        Assert.False(p.getFSM().isInState<PS_Dunk>(), who + " is in a dunk");
        Assert.False(p.isInAir(), who + " left the floor");
    }

    [Fact]
    public void A_carriers_lob_asked_while_his_pass_is_under_way_ends_with_the_pass_and_never_becomes_a_dunk()
    {
        // The carrier's own decisions, all but the pass and the lob taken out; a teammate attacking near the basket.
        PassScene.Start(_f, (0, 900f, 300f), (1, 1250f, -150f));
        ContactScene.HomeAttacks(_f);
        AIPlayer passer = _f.AI(0), mate = _f.AI(1);
        // Able to lob and to finish one (the views re-made with the new attributes, so both are put back in place).
        foreach ((AIPlayer p, float x, float z) in new[] { (passer, 900f, 300f), (mate, 1250f, -150f) })
        {
            ContactScene.Abilities(p, 1000);
            StateScene.Standing(_f, p.ID(), x, z);
            PassScene.Animate(p);
        }
        PassScene.Give(_f, passer);
        Dispatcher.Dispatch(new Msg_B_Belong { playerID = 0 }, 0f);
        passer.disableBehavior((uint)(EBehavior.Behavior_Score | EBehavior.Behavior_Pass | EBehavior.Behavior_Fake_Shoot | EBehavior.Behavior_Move), false);
        passer.getFSM().requestSubState<PS_Offense>(null, null);
        mate.getFSM().requestSubState<PS_Offense>(null, null);
        var carrier = Assert.IsType<PS_OffWithBall>(passer.getFSM().getCurSubstate()!.getCurSubstate());
        Localizer.Update();

        // Standing, the teammate is no finisher: a plain pass, which cannot be left until its clip is over.
        mate.setSpeed(FloatVector3.Zero);
        carrier.doPass(mate);
        Assert.IsType<PS_Pass>(carrier.getCurSubstate());
        Assert.True(passer.isHoldingBall());
        // Now running at the basket he is one, and the carrier, still winding up, asks for the lob: it waits.
        mate.setSpeed(AngleUtil.angle2vector(Localizer.GetRAngle(mate.ID(), entity_id.id_hoop_right)) * 300f);
        StateScene.SeedWhere(() => passer.canPassAlleyOop() && mate.canDoAlleyOop());
        carrier.doPass(mate);
        Assert.IsType<PS_AlleyOop>(carrier.getNextSubState());

        // The pass throws, ends, and lets the waiting lob in: the carrier has nothing left to lob and stays down.
        _f.StepUntil(() =>
        {
            NeverGoesUp(passer, "the passer");
            return carrier.getNextSubState() == null;
        });
        Assert.False(passer.isHoldingBall());
        _f.StepUntil(() =>
        {
            NeverGoesUp(passer, "the passer");
            return mate.isHoldingBall();
        });
        // The plain pass went on as thrown, and he was not lobbed to after it.
        Assert.Empty(_f.SeenOf<PSE_Alley_Oop>());
        _f.Step(80);
        NeverGoesUp(passer, "the passer");
    }

    public static TheoryData<string> LostLobRows => new() { "an opponent catches it", "a teammate catches it", "the ball goes dead" };

    [Theory]
    [MemberData(nameof(LostLobRows))]
    public void A_receiver_whose_lob_is_gone_before_he_leaves_the_floor_stops_his_run_up(string lost)
    {
        (AIPlayer passer, AIPlayer receiver, Dispatcher.Handler answer) = AlleyOop(_f);
        StateScene.Enter<PS_AlleyOop>(passer);
        _f.StepUntil(() => !passer.isHoldingBall());
        var oop = Assert.IsType<PS_AlleyOop>(receiver.getFSM().getCurSubstate());
        var dunk = Assert.IsType<PS_Dunk>(oop.getCurSubstate());
        _f.Step();
        Assert.Equal(Stage.RunUp, PS_Dunk.getStage(receiver.getCurrentAnimationID()));
        switch (lost)
        {
            case "an opponent catches it":
                PassScene.Give(_f, _f.AI(4));
                break;
            case "a teammate catches it":
                PassScene.Give(_f, _f.AI(1));
                break;
            default:
                Dispatcher.Dispatch(new Msg_B_DeadBall(), 0f);
                break;
        }
        // He answers in his next frame: the dunk ends on the floor, at rest, and so does the alley-oop.
        _f.Step(2);
        Assert.Equal(State<IPSPlayer>.completed, dunk.getProgress());
        Assert.True(dunk.getExitable());
        Assert.Equal(State<IPSPlayer>.completed, oop.getProgress());
        Assert.False(receiver.isInAir());
        _f.Step(60);
        Assert.False(receiver.isInAir());
        Assert.Empty(_f.SeenOf<Msg_B_Score>());
        Dispatcher.UnregisterListener<PSE_Alley_Oop>(answer);
    }

    [Fact]
    public void Without_the_ball_an_alley_oop_goes_up_only_for_a_lob_flying_to_him()
    {
        (AIPlayer passer, AIPlayer receiver, Dispatcher.Handler answer) = AlleyOop(_f);
        Dispatcher.UnregisterListener<PSE_Alley_Oop>(answer);
        // The ball in a teammate's hands: nothing to throw or catch, done at once.
        var oop = StateScene.Enter<PS_AlleyOop>(receiver);
        Assert.Equal(State<IPSPlayer>.completed, oop.getProgress());
        Assert.Null(oop.getCurSubstate());
        Assert.True(receiver.isBehaviorEnabled(EBehavior.Behavior_Collide));
        // A plain pass flying to somebody else: the same.
        _f.Game.setBallHolder(null);
        Dispatcher.Dispatch(new Msg_B_Pass { Sender = passer.ID(), Receiver = 1, passPos = passer.getPosition() }, 0f);
        receiver.getFSM().removeSubState();
        oop = StateScene.Enter<PS_AlleyOop>(receiver);
        Assert.Null(oop.getCurSubstate());
        // Flying to him: he goes up for it.
        Dispatcher.Dispatch(new Msg_B_Pass { Sender = passer.ID(), Receiver = receiver.ID(), passPos = passer.getPosition() }, 0f);
        receiver.getFSM().removeSubState();
        oop = StateScene.Enter<PS_AlleyOop>(receiver);
        Assert.IsType<PS_Dunk>(oop.getCurSubstate());
    }

    [Fact]
    public void A_lob_stays_a_pass_to_its_receiver_until_his_dunk_is_past_the_catch_and_then_goes_loose()
    {
        (AIPlayer passer, AIPlayer receiver, Dispatcher.Handler answer) = AlleyOop(_f);
        StateScene.Enter<PS_AlleyOop>(passer);
        _f.StepUntil(() => !passer.isHoldingBall());
        var oop = Assert.IsType<PS_AlleyOop>(receiver.getFSM().getCurSubstate());
        // Thrown off line, far from any hand: nobody can catch it.
        _f.AIBall.setTargetBySpeed(new FloatVector3(700f, 0f, -650f), 400f);
        var tally = new AIMatchTally();
        _f.Driver.FrameRan = () => tally.Sample(_f.Game);
        int frames = 0;
        Stage stage = Stage.RunUp;
        _f.StepUntil(() =>
        {
            frames++;
            Stage before = stage;
            stage = PS_Dunk.getStage(receiver.getCurrentAnimationID());
            if (stage is Stage.RunUp or Stage.TakeOff or Stage.Release)
            {
                Assert.True(oop.canTakeLob(), $"frame {frames}: his dunk at {stage} can no longer take it");
                Assert.True(_f.AIBall.getFSM().isInState<BS_Pass>(), $"frame {frames}: the lob went loose at {stage}");
                return false;
            }
            Assert.False(oop.canTakeLob());
            // The frame the dunk leaves its release is the ball's last as his pass.
            if (before is Stage.Release)
                return false;
            Assert.True(_f.AIBall.getFSM().isInState<BS_NoHost>(), $"frame {frames}: the lob is still a pass at {stage}");
            return true;
        });
        Assert.True(receiver.isInAir());
        Assert.Null(_f.Game.getBallHolder());
        // A lob gone loose in the match's tally, which counts it from its first frame in flight.
        Assert.Equal((1, 1, 0), (tally.Lobs, tally.LobsEnded(AIMatchTally.PassEnd.Loose), tally.LobsEnded(AIMatchTally.PassEnd.Caught)));
        _f.Driver.FrameRan = null;
        Dispatcher.UnregisterListener<PSE_Alley_Oop>(answer);
    }

    [Fact]
    public void A_moving_passer_lobs_on_the_run_and_brakes_to_rest_over_the_lob()
    {
        AIPlayer passer = ScoringScene.Shooter(_f, 0, 1100f, 300f, 1.2f);
        passer.setSpeed(new FloatVector3(200f, 0f, 0f));
        var lob = StateScene.Enter<PS_AlleyOop>(passer);
        Assert.Equal(EPSAnimation.PSA_Shoot_Back_Court, passer.getCurrentAnimationID());
        float length = AIPlayer.getAnimLength(EPSAnimation.PSA_Shoot_Back_Court);
        Assert.Equal(length > 0f ? -200f / length : 0f, passer.getAcceleration().X, 2);
        passer.getFSM().removeSubState();
        Assert.Equal(0f, passer.getAcceleration().X);
        Assert.True(passer.isBehaviorEnabled(EBehavior.Behavior_Collide));
        _ = lob;
    }
}
