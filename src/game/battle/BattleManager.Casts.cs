using Korvale.Api;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Network;
using Korvale.UI;
using OrvoClient;

namespace Korvale.Managers;

// The end of the battle: slow motion, banner, room leave and result.
public sealed partial class BattleManager
{
    /// <summary>
    /// The end message: shake, slow motion, then the end sequence. Runs whenever it comes, once: a battle
    /// has one result, and a second would run the sequence and the tally again.
    /// </summary>
    public void OnReceiveBattleEndState(MatchPacket packet)
    {
        if (m_Ended) return;
        m_Ended = true;
        m_impulse?.GenerateImpulse();
        Clock.TimeScale = EndTimeScale;
        // The client lends the payload for this call only, and the result is read after the waits below.
        FinishBattleTask(new MatchPacket(packet.Code, [.. packet.Data])).Forget("battle end");
    }

    public async Task FinishBattleTask(MatchPacket packet)
    {
        SoundPlayer.PlayOneShot(SoundEvents.BattleEndRef);
        await Tasks.Delay(EndWaitMs);
        ShowMatchEnd();
        await Tasks.Delay(EndWaitMs);
        // An end before the set-up leaves the field without the local id, which the tally needs; the room that
        // knows it goes with the leave.
        if (LocalPlayerId == Guid.Empty)
            LocalPlayerId = MatchmakingManager.CurrentRoom.LocalPlayerId;
        await MatchmakingManager.LeaveRoomAsync();
        Clock.TimeScale = 1;
        m_running = false;
        BattleResult result = Serializer.DeserializeFromJsonBinary<BattleResult>(packet.Data);
        DeactivateHeroes();
        // Without any state the tokens are unknown: the tally counts no knock-down rather than all of them.
        if (!m_StateApplied)
        {
            LocalPlayerTokens = UITallyScreen.StartTokens;
            RemotePlayerTokens = UITallyScreen.StartTokens;
        }
        // Also when the end came before the field stood: the tally is the only way on from here, and the
        // loading view the field would have closed must not cover it.
        if (UIPopup.Instance is { IsActive: true, IsLoading: true } popup)
            popup.Hide();
        OnFinish?.Invoke(result);
    }
}
