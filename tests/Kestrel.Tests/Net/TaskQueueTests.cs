using Kestrel.Net;

namespace Kestrel.Tests.Net;

public sealed class TaskQueueTests
{
    [Fact]
    public void Runs_in_order_including_work_posted_by_running_work()
    {
        var queue = new TaskQueue();
        var order = new List<int>();
        queue.Post(() => { order.Add(1); queue.Post(() => order.Add(3)); });
        queue.Post(() => order.Add(2));

        queue.Execute();
        queue.Execute();

        Assert.Equal([1, 2, 3], order);
    }

    [Fact]
    public void Failing_action_leaves_the_rest_queued_for_the_next_call()
    {
        var queue = new TaskQueue();
        var order = new List<int>();
        queue.Post(() => order.Add(1));
        queue.Post(() => throw new InvalidOperationException("fails"));
        queue.Post(() => order.Add(2));

        Assert.Throws<InvalidOperationException>(queue.Execute);
        Assert.Equal([1], order);
        queue.Execute();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void Work_posted_from_other_threads_all_runs_once()
    {
        var queue = new TaskQueue();
        int count = 0;
        var posters = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
                queue.Post(() => count++);
        })).ToArray();
        foreach (var t in posters)
            t.Start();
        while (posters.Any(t => t.IsAlive))
            queue.Execute();
        queue.Execute();
        Assert.Equal(2000, count);
    }
}
