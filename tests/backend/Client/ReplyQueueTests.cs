/*
 * Checks that the reply queue stays first in, first out while its ring wraps and grows and while
 * waiters are removed.
 */
using OrvoClient.Transport;

namespace Orvo.Tests.Client;

public class ReplyQueueTests
{
    [Fact]
    public void KeepsOrderAcrossGrowthAndWrapAndRemovesFromAnywhere()
    {
        var queue = new ReplyQueue(capacity: 2);
        var waiters = Enumerable.Range(0, 7).Select(i => new ReplyWaiter(1, i)).ToArray();
        queue.Enqueue(waiters[0]);
        queue.Enqueue(waiters[1]);
        Assert.Same(waiters[0], queue.Dequeue()); // the head moves, so the ring wraps below
        for (int i = 2; i < 7; i++)
            queue.Enqueue(waiters[i]);

        // Waiters 1 to 6 are queued now: 6 is the last, 3 is in the middle, and 0 has already
        // left, so removing it returns false.
        Assert.True(queue.Remove(waiters[6]));
        Assert.True(queue.Remove(waiters[3]));
        Assert.False(queue.Remove(waiters[0]));
        Assert.Equal(new[] { waiters[1], waiters[2], waiters[4], waiters[5] }, queue.Drain());
        Assert.Equal(0, queue.Count);
        Assert.Null(queue.Dequeue());
    }
}
