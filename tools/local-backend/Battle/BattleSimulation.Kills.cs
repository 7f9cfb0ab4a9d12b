namespace Korvale.LocalBackend.Battle;

// First, double and triple kills, counted as the client's kill counter shows them: it sees a knock-out
// in the first state that shows it, names the first knock-out of the battle the first kill, and opens a
// short window on the side that suffered a knock-out; two knock-outs of that side inside the window are
// a double kill for the rival, three or more a triple kill.
public sealed partial class BattleSimulation
{
    /// <summary>Counts the knock-outs the state about to be sent shows for the first time.</summary>
    private void CountKnockOuts()
    {
        foreach (var victim in m_Players)
        {
            if (victim.KillWindowStart is { } start && m_Now - start + Epsilon >= m_Rules.KillWindowSeconds)
                CloseKillWindow(victim);
            for (; victim.UnshownKnockOuts > 0; victim.UnshownKnockOuts--)
            {
                if (victim.KillWindowStart is null)
                {
                    if (!m_FirstBlood && Rival(victim) is { } scorer)
                        scorer.FirstKills++;
                    m_FirstBlood = true;
                    victim.KillWindowStart = m_Now;
                    victim.KillWindowCount = 0;
                }
                victim.KillWindowCount++;
            }
        }
    }

    private void CloseKillWindow(SimPlayer victim)
    {
        if (Rival(victim) is { } scorer)
        {
            if (victim.KillWindowCount >= 3)
                scorer.TripleKills++;
            else if (victim.KillWindowCount == 2)
                scorer.DoubleKills++;
        }
        victim.KillWindowStart = null;
        victim.KillWindowCount = 0;
    }
}
