/*
 * Exercises the methods that message classes carry besides their fields, with no encoding
 * involved. The joystick tests merge and copy one object into another and then read the receiver.
 * The lock-step test calls Clear before and after Reset, because Reset is what creates the three
 * collections that the test then fills and empties. The reward test checks that equality, its
 * operators and the hash code agree.
 */
using Protocol;

namespace Kestrel.Tests.Protocol;

public sealed class MessageOperationsTests
{
    [Fact]
    public void Joystick_cover_takes_the_direction_only_for_the_same_behaviour()
    {
        var held = new MatchJoystick { Behavior = 1, Direction = 10, AxisX = 65536, AxisY = 0 };
        var released = new MatchJoystick();

        // The receiver has behaviour 0 and the argument 1, so CoverWith returns false and must
        // leave the receiver's axes untouched.
        Assert.False(released.CoverWith(held));
        Assert.Equal(0, released.AxisX);

        var target = new MatchJoystick { Behavior = 1 };
        Assert.True(target.CoverWith(new MatchJoystick { Behavior = 1, Direction = 45, AxisX = 46340, AxisY = 46340 }));
        Assert.Equal((1, 45, 46340, 46340), (target.Behavior, target.Direction, target.AxisX, target.AxisY));

        var copy = new MatchJoystick();
        Assert.Same(copy, copy.Clone(held));
        Assert.Equal((1, 10, 65536, 0), (copy.Behavior, copy.Direction, copy.AxisX, copy.AxisY));
    }

    [Fact]
    public void Lock_step_reset_gives_empty_collections_and_clear_empties_them()
    {
        var step = new MatchLockStep { frame = 9 };
        step.Clear(); // absent collections count as empty
        step.Reset();
        Assert.Equal(0, step.frame);
        step.joysticks![0] = new MatchJoystick();
        step.actions![0] = [new MatchAction()];
        step.leaveIds!.Add(1);

        step.Clear();
        Assert.Empty(step.joysticks);
        Assert.Empty(step.actions);
        Assert.Empty(step.leaveIds);
    }

    [Fact]
    public void Rewards_compare_by_value_with_item_kind_presence()
    {
        // Each call builds a new object, so equality between two results can only come from
        // comparing values, not from a shared reference.
        RewardMessage Make(ItemType? kind) => new() { Type = RewardType.Item, Count = 3, Name = "medal", ItemType = kind };

        Assert.Equal(Make(ItemType.MedalOfHonor), Make(ItemType.MedalOfHonor));
        Assert.True(Make(null) == Make(null));
        Assert.True(Make(null) != Make(ItemType.MedalOfHonor));
        Assert.NotEqual(Make(null), new RewardMessage { Type = RewardType.Item, Count = 4, Name = "medal" });
        Assert.NotEqual(Make(null), new RewardMessage { Type = RewardType.Item, Count = 3, Name = "Medal" });
        Assert.False(Make(null) == null);
        Assert.True((RewardMessage?)null == null);
        Assert.Equal(Make(null).GetHashCode(), Make(null).GetHashCode());
    }
}
