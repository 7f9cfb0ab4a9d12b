using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using OrvoClient.Api;

namespace Korvale.Tests.Services.Account;

/// <summary>
/// The account's HTTPS calls against a peer that answers as ours never does (an error page, a body cut short or
/// not a reply at all, no answer in time): the player is told as of a lost connection and never sent to the quit,
/// nothing the client holds is lost or spoilt, and the call goes through when tried again.
/// </summary>
public sealed class StrangeHttpsAnswerTests
{
    private static readonly Guid s_Vazevodo = new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b");
    private static readonly Guid s_Kessa = new("056f2cb1-5a45-46be-8651-3ad28c88295b");
    private static readonly Guid s_Morrow = new("bd17efdb-7a04-4a45-a55e-77fcef135166");
    private static readonly Guid s_Ilka = new("b94ad8c2-bdd8-48a1-9d32-b96f0fa17ff5");   // locked, 300 credits

    public enum ERead
    {
        Account,
        UserStatus,
        UnlockedHeroes,
        Team,
    }

    public static TheoryData<ERead, EHttpsFault> LoginReads()
    {
        var data = new TheoryData<ERead, EHttpsFault>();
        // The account record is read by the backend client, the status by the game: every fault for both.
        foreach (EHttpsFault fault in HttpsFaults.All)
        {
            data.Add(ERead.Account, fault);
            data.Add(ERead.UserStatus, fault);
        }
        foreach (EHttpsFault fault in new[] { EHttpsFault.Status503Page, EHttpsFault.TruncatedRecord, EHttpsFault.CutMidBody })
        {
            data.Add(ERead.UnlockedHeroes, fault);
            data.Add(ERead.Team, fault);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LoginReads))]
    public void AStrangeAnswerToALoginReadStopsTheLoginWithTheWayBackAndTheNextTrySignsIn(ERead read, EHttpsFault fault)
    {
        using var rig = new GameRig();
        int timeout = rig.Orvo.ReplyTimeout;
        Guid id = rig.SignInGuest("device-strange-" + read + "-" + fault);
        rig.Backend.SetCredit(id, 420);
        string? key = read switch
        {
            ERead.UserStatus => "user_status",
            ERead.UnlockedHeroes => "unlocked_heroes",
            ERead.Team => "team",
            _ => null,
        };
        HttpsFaults.Arrange(rig, fault, read == ERead.Account ? RequestCode.ReadAccount : RequestCode.Rpc, key == null ? null : "GetGameData", key);

        Assert.False(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        HttpsFaults.Restore(rig, timeout);

        AssertWayBackOffered(rig);
        Assert.Equal(-1, rig.Preferences.LastLoginMethod);
        Assert.Equal(read == ERead.Account ? 0u : 420u, AccountManager.Credit);
        Assert.Equal(read == ERead.Team, AccountManager.HeroIsUnlocked(s_Kessa));
        Assert.Equal(new Guid[3], AccountManager.Team);

        // What the way back does before its scene asks again: a session over a working link.
        Renew(rig);
        Assert.True(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        Assert.Equal(420u, AccountManager.Credit);
        Assert.True(AccountManager.HeroIsUnlocked(s_Kessa));
        Assert.Equal([s_Vazevodo, s_Kessa, s_Morrow], AccountManager.Team);
        Assert.Equal(0, rig.Preferences.LastLoginMethod);
    }

    public enum ECall
    {
        Unlock,
        SaveSquad,
    }

    public static TheoryData<ECall, EHttpsFault> Calls()
    {
        var data = new TheoryData<ECall, EHttpsFault>();
        foreach (EHttpsFault fault in HttpsFaults.ForCodeOnlyReplies)
        {
            data.Add(ECall.Unlock, fault);
            data.Add(ECall.SaveSquad, fault);
        }
        return data;
    }

    // A cut or late reply comes after the backend did the work: the next try must neither fail on it (an unlock
    // refused as owned already) nor do it twice (pay twice).
    [Theory]
    [MemberData(nameof(Calls))]
    public void AStrangeAnswerToAnUnlockOrASaveKeepsWhatIsHeldAndTheNextTryGoesThrough(ECall call, EHttpsFault fault)
    {
        using var rig = new GameRig();
        int timeout = rig.Orvo.ReplyTimeout;
        Guid id = rig.SignInGuest("device-strange-" + call + "-" + fault);
        Assert.True(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        Guid[] held = AccountManager.Team;
        Guid[] squad = [s_Morrow, s_Vazevodo, s_Kessa];
        var unlocked = new List<Guid>();
        AccountManager.OnHeroUnlocked += unlocked.Add;
        try
        {
            HttpsFaults.Arrange(rig, fault, RequestCode.Rpc, call == ECall.Unlock ? "UnlockHero" : "SetTeam");
            Task<bool> first = call == ECall.Unlock ? AccountManager.UnlockHero(s_Ilka, 300) : AccountManager.SetTeam(squad);
            Assert.False(rig.Await(first));
            HttpsFaults.Restore(rig, timeout);

            AssertWayBackOffered(rig);
            Assert.Empty(unlocked);
            Assert.Equal(500u, AccountManager.Credit);
            Assert.False(AccountManager.HeroIsUnlocked(s_Ilka));
            Assert.Same(held, AccountManager.Team);
            Assert.Equal(HttpsFaults.TookEffect(fault) && call == ECall.Unlock ? 200u : 500u, rig.Backend.GetPlayer(id)!.Credit);

            Renew(rig);
            Task<bool> again = call == ECall.Unlock ? AccountManager.UnlockHero(s_Ilka, 300) : AccountManager.SetTeam(squad);
            Assert.True(rig.Await(again));
        }
        finally
        {
            AccountManager.OnHeroUnlocked -= unlocked.Add;
        }

        if (call == ECall.Unlock)
        {
            Assert.Equal([s_Ilka], unlocked);
            Assert.True(AccountManager.HeroIsUnlocked(s_Ilka));
            Assert.Equal(200u, AccountManager.Credit);
            Assert.Equal(200u, rig.Backend.GetPlayer(id)!.Credit);
        }
        else
        {
            Assert.Equal(squad, AccountManager.Team);
            Assert.Equal(squad, rig.Backend.GetPlayer(id)!.Team);
        }
    }

    // The rig connects a dropped link itself, with room for a loaded machine's handshake.
    private static void Renew(GameRig rig)
    {
        if (!rig.Orvo.IsSessionSocketConnected)
            rig.ConnectUdp();
        Assert.True(rig.Await(SessionManager.RenewSession()));
    }

    private static void AssertWayBackOffered(GameRig rig)
    {
        rig.PumpUntil(() => rig.PopupView.LossShown, "the lost-connection prompt");
        Assert.Null(rig.PopupView.Error);
        Assert.False(rig.Harness.Engine.App.IsQuitRequested);
    }
}
