using Korvale.Api;
using Korvale.Api.Match;
using Korvale.Engine;
using Korvale.Network;
using OrvoClient;

namespace Korvale.Managers;

// The end of the battle: slow motion, banner, room leave and result.
public sealed partial class BattleManager
{
    /// <summary>The end message: shake, slow motion, then the end sequence. Runs whenever it comes.</summary>
    public void OnReceiveBattleEndState(MatchPacket packet)
    {
        m_impulse?.GenerateImpulse();
        Clock.TimeScale = m_endTimeScale;
        // The client lends the payload for this call only, and the result is read after the waits below.
        FinishBattleTask(new MatchPacket(packet.Code, [.. packet.Data])).Forget("battle end");
    }

    public async Task FinishBattleTask(MatchPacket packet)
    {
        SoundPlayer.PlayOneShot(SoundEvents.BattleEndRef);
        await Tasks.Delay(m_endWaitMs);
        ShowMatchEnd();
        await Tasks.Delay(m_endWaitMs);
        await MatchmakingManager.LeaveRoomAsync();
        Clock.TimeScale = 1;
        m_running = false;
        BattleResult result = Serializer.DeserializeFromJsonBinary<BattleResult>(packet.Data);
        if (DeactivateHeroes())
            OnFinish?.Invoke(result);
    }
}
