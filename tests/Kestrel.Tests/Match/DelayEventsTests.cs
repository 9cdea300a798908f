/*
 * Checks that DelayEvents runs an action only when updated with its frame, and keeps insertion
 * order even with another frame's action added in between.
 */
using Kestrel.Matches.Simulation;


namespace Kestrel.Tests.Matches;

public sealed class DelayEventsTests
{
    [Fact]
    public void Actions_of_one_frame_run_in_the_order_added_and_only_on_that_frame()
    {
        var events = new DelayEvents();
        var ran = new List<string>();
        events.AddEvent(5, () => ran.Add("first"));
        events.AddEvent(7, () => ran.Add("other"));
        events.AddEvent(5, () => ran.Add("second"));

        events.Udpate(4);
        Assert.Empty(ran);
        events.Udpate(5);
        Assert.Equal(["first", "second"], ran);
        events.Udpate(6);
        Assert.Equal(2, ran.Count);
    }
}
