/*
 * Checks that a subscription group runs each subscribe action when it is added and the matching
 * unsubscribe action on Dispose, after which the group is empty and can be used again.
 */
namespace Korvale.Engine.Tests.Core;

public sealed class SubscriptionsTests
{
    private event Action? OnPing;

    [Fact]
    public void HandlersFollowUntilDisposedAndTheGroupCanBeFilledAgain()
    {
        int first = 0, second = 0;
        void First() => first++;
        void Second() => second++;
        var group = new Subscriptions();
        Assert.True(group.IsEmpty);

        group.Add(() => OnPing += First, () => OnPing -= First);
        group.Add(() => OnPing += Second, () => OnPing -= Second);
        Assert.False(group.IsEmpty);
        OnPing?.Invoke();
        Assert.Equal((1, 1), (first, second));

        group.Dispose();
        Assert.True(group.IsEmpty);
        // An event without handlers is null, so this proves both were removed.
        Assert.Null(OnPing);

        group.Add(() => OnPing += First, () => OnPing -= First);
        OnPing?.Invoke();
        // Second stays at 1, as the first Dispose dropped it for good.
        Assert.Equal((2, 1), (first, second));
        group.Dispose();
        Assert.Null(OnPing);
    }
}
