/*
 * Checks how KillCounter turns knockdowns into announcement texts. The first registered knockdown
 * of the battle is announced at once; apart from that, a player's knockdowns are gathered in a
 * window that Update closes after about 0.25 s, and their number picks a single text. Make wires a
 * counter with room for two players to a list that records the texts in order.
 */
using Korvale.Battle;
using Xunit;

namespace Korvale.Tests.Battle;

public class KillCounterTests
{
    private static readonly Guid s_Local = Guid.NewGuid();
    private static readonly Guid s_Rival = Guid.NewGuid();

    private static (KillCounter counter, List<(string text, bool remote)> texts) Make()
    {
        var counter = new KillCounter(2);
        var texts = new List<(string, bool)>();
        counter.OnKillEvent += (t, r) => texts.Add((t, r));
        // The flag given here comes back with the player's texts, which is how the tests tell
        // whose text was raised.
        counter.RegisterPlayer(s_Local, false);
        counter.RegisterPlayer(s_Rival, true);
        return (counter, texts);
    }

    [Fact]
    public void FirstKnockdownRaisesFirstBloodAtOnceAndKnockdownWhenTheWindowCloses()
    {
        var (counter, texts) = Make();
        counter.RegisterKill(s_Rival);
        Assert.Equal([("FIRST BLOOD", true)], texts);
        counter.Update(0.2f);
        Assert.Single(texts);
        // Brings the total to 0.25 s, where the window closes; at 0.2 s it was still open.
        counter.Update(0.05f);
        Assert.Equal([("FIRST BLOOD", true), ("KNOCKDOWN", true)], texts);
        // A closed window is spent: more time raises nothing again.
        counter.Update(1f);
        Assert.Equal(2, texts.Count);
    }

    /// <summary>
    /// A gap is the time before that knockdown. Four at once still read as a triple, 0.2 s falls
    /// inside the window, and 0.3 s closes it, so the second knockdown opens a new one.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { "TRIPLE KILL" })]
    [InlineData(new[] { 0f, 0f, 0f, 0f }, new[] { "TRIPLE KILL" })]
    [InlineData(new[] { 0f, 0.2f }, new[] { "DOUBLE KILL" })]
    [InlineData(new[] { 0f, 0.3f }, new[] { "KNOCKDOWN", "KNOCKDOWN" })]
    public void KnockdownsWithinOneWindowGiveOneText(float[] gaps, string[] expected)
    {
        var (counter, texts) = Make();
        foreach (float gap in gaps)
        {
            if (gap > 0) counter.Update(gap);
            counter.RegisterKill(s_Local);
        }
        // Closes the last window, whose text would otherwise still be pending.
        counter.Update(1f);
        Assert.Equal("FIRST BLOOD", texts[0].text);
        Assert.Equal(expected, texts.Skip(1).Select(t => t.text));
        Assert.All(texts, t => Assert.False(t.remote));
    }

    [Fact]
    public void BothPlayersInOneFrameOpenTheirOwnWindowsAndFirstBloodComesOnce()
    {
        var (counter, texts) = Make();
        counter.RegisterKill(s_Local);
        counter.RegisterKill(s_Rival);
        counter.RegisterKill(s_Rival);
        counter.Update(0.25f);
        // One Update closes both windows. The rival's two knockdowns count apart from the local
        // one, and the rival gets no first blood because it was already taken.
        Assert.Equal([("FIRST BLOOD", false), ("KNOCKDOWN", false), ("DOUBLE KILL", true)], texts);
    }

    [Fact]
    public void AThirdPlayerIsRefusedAndAnUnknownPlayerIsIgnored()
    {
        var (counter, texts) = Make();
        Assert.Throws<InvalidOperationException>(() => counter.RegisterPlayer(Guid.NewGuid(), false));
        Assert.Equal(2, counter.Count);
        // An unknown id does not use up first blood either: the list stays empty.
        counter.RegisterKill(Guid.NewGuid());
        counter.Update(1f);
        Assert.Empty(texts);
    }
}
