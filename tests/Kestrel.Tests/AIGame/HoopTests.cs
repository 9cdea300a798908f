/*
 * Checks how hoops (AINets) and stands (AIStand) take their place from named scene objects and
 * what their notifications do to those objects. Scene positions are multiplied by 100 on the way
 * in, so 15.64 becomes 1564. The object is looked up when the hoop is constructed, so a test must
 * create the scene object first. Entities register themselves in state that outlives a test, which
 * is why EntityMgr is reset before and after each one.
 */
using Kestrel.AIGame;
using Kestrel.Engine.Animation;
using Kestrel.Tests.Engine;

namespace Kestrel.Tests.AIGame;

[Collection(EngineCollection.Name)]
public sealed class HoopTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Field initializers run before the constructor body, so the engine already exists when the
    /// entities are reset.
    /// </summary>
    public HoopTests() => EntityMgr.Reset();

    public void Dispose()
    {
        EntityMgr.Reset();
        _engine.Dispose();
    }

    /// <summary>
    /// The third row passes a plain 3 and still expects the right net.
    /// </summary>
    [Theory]
    [InlineData(entity_id.id_hoop_left, "Net_Left")]
    [InlineData(entity_id.id_hoop_right, "Net_Right")]
    [InlineData(3, "Net_Right")]
    public void A_hoop_takes_its_place_from_its_net_object(int id, string name)
    {
        new GameObject(name).Transform.Position = new FloatVector3(15.64f, 3.05f, -0.5f);
        var hoop = new AINets(id);
        Assert.Same(hoop, EntityUtil.GetIHoopFromID(id));
        Assert.True(FloatVector3.Distance(new FloatVector3(1564f, 305f, -50f), hoop.getPosition()) < 1e-3f);
        Assert.Equal(new System.Numerics.Vector2(hoop.getPosition().X, hoop.getPosition().Z), hoop.getPosition2D());
        // The setter is static and so has no hoop to move: the position must stay near 1564 after
        // it is given zero.
        AINets.setPosition(FloatVector3.Zero);
        Assert.True(hoop.getPosition().X > 1563f);
    }

    [Theory]
    [InlineData(entity_id.id_stand_left, "Stand_Left")]
    [InlineData(entity_id.id_stand_right, "Stand_Right")]
    public void A_stand_takes_its_place_from_its_scene_object_and_its_notifications_leave_it_as_it_was(int id, string name)
    {
        var standObject = new GameObject(name);
        standObject.Transform.Position = new FloatVector3(16.8f, 0f, 0f);
        // Taken before the stand is made, so the later comparison also catches a turn made by its
        // construction.
        System.Numerics.Quaternion facing = standObject.Transform.Rotation;
        var stand = new AIStand(id);
        Assert.Same(stand, EntityUtil.GetIStandFromID(id));
        Assert.Equal(1680f, stand.getPosition().X, 2);

        // A dunk, hanging on the rim and letting go reach the stand's view, which shows nothing for them.
        stand.onDunk();
        stand.onHold();
        stand.onRelease();

        Assert.Equal(new FloatVector3(16.8f, 0f, 0f), standObject.Transform.Position);
        Assert.Equal(facing, standObject.Transform.Rotation);
        Assert.Equal(1680f, stand.getPosition().X, 2);
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Without_scene_objects_hoops_and_stands_stand_at_the_origin_and_ignore_notifications()
    {
        var hoop = new AINets(entity_id.id_hoop_right);
        var stand = new AIStand(entity_id.id_stand_right);
        Assert.Equal(FloatVector3.Zero, hoop.getPosition());
        Assert.Equal(FloatVector3.Zero, stand.getPosition());

        // The hoop keeps the object it found when it was made: a net that turns up later hears nothing.
        var (net, animator) = Net();
        hoop.onGoal(new FloatVector3(0f, -300f, 100f));
        hoop.onHold(300f);
        stand.onDunk();
        stand.onHold();
        stand.onRelease();

        Assert.False(animator.GetBool(GONet.Goal1));
        Assert.Equal(System.Numerics.Quaternion.Identity, net.Transform.Rotation);
        Assert.Equal(FloatVector3.Zero, hoop.getPosition());
        Assert.Equal(FloatVector3.Zero, stand.getPosition());
        Assert.DoesNotContain(_engine.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_goal_turns_the_net_of_the_hoop_along_the_balls_travel_and_swings_it_and_a_hold_does_neither()
    {
        var (net, animator) = Net();
        var hoop = new AINets(entity_id.id_hoop_right);

        // The hold is tried before the goal: afterwards the trigger and the rotation would already
        // have changed, and an effect of the hold could not be told apart.
        hoop.onHold(300f);
        Assert.False(animator.GetBool(GONet.Goal1));
        Assert.Equal(System.Numerics.Quaternion.Identity, net.Transform.Rotation);

        // Only the horizontal part of the travel turns the net: (100, -300, 0) loses its downward
        // -300 and leaves +x as the facing.
        hoop.onGoal(new FloatVector3(100f, -300f, 0f));
        Assert.True(animator.GetBool(GONet.Goal1));
        Assert.True(FloatVector3.Distance(FloatVector3.UnitX, net.Transform.Forward) < 1e-5f, "facing " + net.Transform.Forward);
    }

    /// <summary>
    /// Builds the object the right hoop looks for by name, with an animator that has the goal
    /// trigger, so a test can read whether the net was set swinging. Call it before making the hoop
    /// if the hoop is to find it.
    /// </summary>
    private static (GameObject Net, Animator Animator) Net()
    {
        var c = new AnimatorController("Net");
        c.AddTrigger(GONet.Goal1);
        c.AddLayer().AddState("idle", 1f);
        var net = new GameObject("Net_Right");
        Animator animator = net.AddComponent<Animator>();
        animator.RuntimeAnimatorController = c;
        net.AddComponent<GONet>();
        return (net, animator);
    }
}
