/*
 * Runs the static AccountManager against the rig's local backend through login, unlocking, saving
 * a squad and logout, and checks how unlocked-hero text and wallet JSON are parsed. The rig tests
 * sign a guest in first, let OnLoginSuccess load the account, act, and then compare what the
 * manager, the backend, the preferences and the popup hold. The manager and its events are static,
 * so a handler added by a test has to come off in a finally block, or it would still be called
 * during later tests. The two parsing theories need no rig.
 */
using Korvale.Api;
using Korvale.Api.Data;
using Korvale.Api.Requests;
using Korvale.LocalBackend.Accounts;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;
using Orvo.Core;
using OrvoClient.Api;

namespace Korvale.Tests.Services.Account;

public sealed class AccountTests
{
    /// <summary>
    /// The first three heroes are a new guest's squad in this order, and the login test expects
    /// Team to match it slot by slot.
    /// </summary>
    private static readonly Guid s_Vazevodo = new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b");
    private static readonly Guid s_Kessa = new("056f2cb1-5a45-46be-8651-3ad28c88295b");
    private static readonly Guid s_Morrow = new("bd17efdb-7a04-4a45-a55e-77fcef135166");
    private static readonly Guid s_Ilka = new("b94ad8c2-bdd8-48a1-9d32-b96f0fa17ff5");   // locked, 300 credits

    [Fact]
    public void AGuestLoginReadsTheWholeAccountAndRemembersTheGuest()
    {
        using var rig = new GameRig();
        Guid id = rig.SignInGuest("device-acc", "Rui");
        // The six counters all differ, so two fields swapped between backend and client would fail
        // the tuple comparison below.
        rig.Backend.SetStatus(id, new UserStatusData { Wins = 4, Defeat = 2, Points = 70, First_kill = 1, Double_kill = 3, Triple_kill = 5 });
        var status = new List<UserStatus>();
        AccountManager.OnUserStatusUpdated += status.Add;
        try
        {
            Assert.True(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        }
        finally
        {
            // This method group makes a new delegate, yet it removes the one added above, because
            // delegates with the same target and method are equal.
            AccountManager.OnUserStatusUpdated -= status.Add;
        }

        Assert.Null(rig.PopupView.Error);
        Assert.Equal(500u, AccountManager.Credit);
        Assert.Equal((4, 2, 70, 1, 3, 5), Stats(AccountManager.UserStatus));
        // Single also shows that the event was raised exactly once during the login.
        Assert.Equal(70, Assert.Single(status).Points);
        Assert.True(AccountManager.HeroIsUnlocked(s_Kessa));
        Assert.False(AccountManager.HeroIsUnlocked(s_Ilka));
        Assert.Equal([s_Vazevodo, s_Kessa, s_Morrow], AccountManager.Team);
        Assert.Equal(LoginMethod.Guest, AccountManager.CurrentMethod);
        Assert.Equal((0, id, "Rui"), (rig.Preferences.LastLoginMethod, rig.Preferences.UserId, rig.Preferences.UserName));
    }

    [Fact]
    public void AnEmailLoginStoresItsMethodButNoGuest()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-mail");
        // A leftover guest id: finding Guid.Empty afterwards shows that the email login cleared
        // it, not that it was never set.
        rig.Preferences.UserId = Guid.NewGuid();

        Assert.True(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Email)));

        Assert.Equal((1, Guid.Empty, ""), (rig.Preferences.LastLoginMethod, rig.Preferences.UserId, rig.Preferences.UserName));
    }

    /// <summary>
    /// Pairs each refused read with its exact popup. The code shown follows the response the test
    /// picks: NotFound ends as -6 for the status, Unauthorized as -4 for the team, while the
    /// account popup carries no code.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "account", "An error occurred while updating Account data." },
        { "user_status", "An error occurred while updating Account status.\nCode: -6" },
        { "team", "An error occurred while retrieving team setup.\nCode: -4" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ARefusedReadStopsTheLoginWithItsPopup(string refused, string popup)
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-refuse-" + refused);
        // The account record has a request code of its own. The other reads share the GetGameData
        // RPC, so the key is needed to refuse the right one.
        if (refused == "account")
            rig.Backend.RefuseNext(RequestCode.ReadAccount, ResponseCode.Unauthorized);
        else
            rig.Backend.RefuseNextRpc("GetGameData", refused == "team" ? ResponseCode.Unauthorized : ResponseCode.NotFound, refused);

        Assert.False(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));

        Assert.Equal(popup, rig.PopupView.Error);
        // A login that stops partway must not be remembered: a completed guest login would have
        // stored 0 here.
        Assert.Equal(-1, rig.Preferences.LastLoginMethod);
        // The account read has no DataKey and drops out, leaving the keyed reads in the order they
        // were sent. A refused status leaves one entry and a refused team three, since nothing is
        // asked after a refusal.
        string[] asked = rig.Backend.ReceivedRequests.Where(r => r.DataKey != null).Select(r => r.DataKey!).ToArray();
        string[] expected = refused switch
        {
            "account" => [],
            "user_status" => ["user_status"],
            _ => ["user_status", "unlocked_heroes", "team"],
        };
        Assert.Equal(expected, asked);
    }

    [Fact]
    public void UnlockingLowersTheCreditThenReReadsTheHeroesThenTells()
    {
        using var rig = new GameRig();
        Guid id = rig.SignInGuest("device-unlock");
        Assert.True(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        var events = new List<string>();
        // Both handlers note whether Ilka counts as unlocked at the moment of the event, which
        // makes the order of the steps visible in the recorded text.
        void Tokens(uint credit) => events.Add("tokens " + credit + (AccountManager.HeroIsUnlocked(s_Ilka) ? " listed" : ""));
        void Unlocked(Guid hero) => events.Add("unlocked " + (hero == s_Ilka) + (AccountManager.HeroIsUnlocked(s_Ilka) ? " listed" : ""));
        AccountManager.OnTokensUpdated += Tokens;
        AccountManager.OnHeroUnlocked += Unlocked;
        try
        {
            Assert.True(rig.Await(AccountManager.UnlockHero(s_Ilka, 300)));
            // Owned already: the backend refuses and the popup names its code.
            Assert.False(rig.Await(AccountManager.UnlockHero(s_Ilka, 300)));
        }
        finally
        {
            AccountManager.OnTokensUpdated -= Tokens;
            AccountManager.OnHeroUnlocked -= Unlocked;
        }

        // 500 - 300 = 200. The first entry lacks "listed" because the credit is told before the
        // heroes are read again; the second has it because the unlock is told after. The refused
        // second call adds nothing.
        Assert.Equal(["tokens 200", "unlocked True listed"], events);
        Assert.Equal(200u, rig.Backend.GetPlayer(id)!.Credit);
        Assert.Equal("An error occurred when trying to unlock hero.\nCode: -5", rig.PopupView.Error);
    }

    [Fact]
    public void AnUnlockDearerThanTheKnownCreditReadsTheWalletInsteadOfWrapping()
    {
        using var rig = new GameRig();
        Guid id = rig.SignInGuest("device-stale");
        // The login will know 100 while the backend moves on to 1000. Taking 300 from 100 in a
        // uint would wrap to 4294967096, so the new credit has to be read from the backend.
        rig.Backend.SetCredit(id, 100);
        Assert.True(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Guest)));
        rig.Backend.SetCredit(id, 1000);   // earned elsewhere since the last read
        var credits = new List<uint>();
        AccountManager.OnTokensUpdated += credits.Add;
        try
        {
            Assert.True(rig.Await(AccountManager.UnlockHero(s_Ilka, 300)));
        }
        finally
        {
            AccountManager.OnTokensUpdated -= credits.Add;
        }

        // 1000 - 300 = 700, told once, with no wrapped or intermediate value before it.
        Assert.Equal([700u], credits);
        Assert.Equal(700u, AccountManager.Credit);
    }

    [Fact]
    public void SavingASquadSendsLaneOrdersAndAnIncompleteOneSendsNothing()
    {
        using var rig = new GameRig();
        Guid id = rig.SignInGuest("device-team");
        Guid[] squad = [s_Morrow, s_Vazevodo, s_Kessa];

        // The empty middle slot is caught before anything is sent. The check for no SetTeam
        // request has to come before the valid save, which does send one.
        Assert.False(rig.Await(AccountManager.SetTeam([s_Morrow, Guid.Empty, s_Kessa])));
        Assert.DoesNotContain(rig.Backend.ReceivedRequests, r => r.Module == "SetTeam");
        Assert.Equal("An incomplete team has been provided.", rig.PopupView.Error);
        Assert.True(rig.Await(AccountManager.SetTeam(squad)));
        // A hero the player does not own is refused by the backend.
        Assert.False(rig.Await(AccountManager.SetTeam([s_Ilka, s_Vazevodo, s_Kessa])));
        Assert.Equal("An error occurred while setting new team setup.\nCode: -7", rig.PopupView.Error);

        // First finds the valid save: the incomplete squad sent nothing and the refused one was
        // sent later.
        var sent = new BytesSerializer().Deserialize<RequestSaveTeam>(rig.Backend.ReceivedRequests.First(r => r.Module == "SetTeam").Payload);
        // The order sent is the array index plus one, so Morrow at index 0 travels as 1.
        Assert.Equal([(s_Morrow, 1u), (s_Vazevodo, 2u), (s_Kessa, 3u)], sent.Heroes!.Select(h => (h.Id, h.Order)));
        Assert.Equal(squad, rig.Backend.GetPlayer(id)!.Team);
        // Same rather than Equal: the manager keeps the very array it was given, so a caller that
        // changes it later changes the held squad too. The refused save did not replace it.
        Assert.Same(squad, AccountManager.Team);
    }

    [Fact]
    public void LogoutForgetsTheCredentialsAndThePlayersState()
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-logout");
        // An email login stores 1 as the last method, so the 0 expected after the logout is a real
        // change.
        Assert.True(rig.Await(AccountManager.OnLoginSuccess(LoginMethod.Email)));
        rig.Preferences.UserEmail = "a@b.c";
        rig.Preferences.UserPassword = "secret";
        rig.Preferences.Token = Guid.NewGuid();

        AccountManager.Logout();

        Assert.Equal((0, Guid.Empty), (rig.Preferences.LastLoginMethod, rig.Preferences.Token));
        Assert.True(string.IsNullOrEmpty(rig.Preferences.UserEmail));
        Assert.True(string.IsNullOrEmpty(rig.Preferences.UserPassword));
        Assert.Equal(LoginMethod.Guest, AccountManager.CurrentMethod);
        Assert.False(AccountManager.HeroIsUnlocked(s_Kessa));
        // The team becomes three empty Guids, not null and not a shorter array, so its slots can
        // still be indexed.
        Assert.Equal(new Guid[3], AccountManager.Team);
        Assert.Equal(0u, AccountManager.Credit);
        Assert.True(AccountManager.HasEnoughTokens(0));
        Assert.False(AccountManager.HasEnoughTokens(1));
    }

    /// <summary>
    /// Ids are separated by commas, and a trailing comma adds no entry. An unreadable id keeps its
    /// place as an empty Guid: a good id followed by "abc" gives two entries, written here as the
    /// id, a bar and nothing.
    /// </summary>
    [Theory]
    [InlineData("bbc7fe7c-552f-4a7f-944f-f1199ce7733b,056f2cb1-5a45-46be-8651-3ad28c88295b,", "bbc7fe7c-552f-4a7f-944f-f1199ce7733b|056f2cb1-5a45-46be-8651-3ad28c88295b")]
    [InlineData("bbc7fe7c-552f-4a7f-944f-f1199ce7733b", "bbc7fe7c-552f-4a7f-944f-f1199ce7733b")]   // a single id keeps it
    [InlineData("bbc7fe7c-552f-4a7f-944f-f1199ce7733b,abc", "bbc7fe7c-552f-4a7f-944f-f1199ce7733b|")]
    [InlineData("zzzzzzzz-552f-4a7f-944f-f1199ce7733b,056f2cb1-5a45-46be-8651-3ad28c88295b,", "|056f2cb1-5a45-46be-8651-3ad28c88295b")]
    [InlineData(",,", "")]
    public void UnlockedHeroTextKeepsEveryReadableId(string data, string expected)
    {
        AccountManager.LoadUnlockedHeroes(data);

        // Empty Guids are written as empty text, so the joined string shows the position of each
        // unreadable entry.
        string[] ids = AccountManager.UnlockedHeroesObj.UnlockedHeroes!.Select(h => h.Id == Guid.Empty ? "" : h.Id.ToString()).ToArray();
        Assert.Equal(expected, string.Join("|", ids));
    }

    /// <summary>
    /// The key must be exactly "credit", in lower case. A missing key, a negative number that does
    /// not fit a uint, text that is not JSON and empty text all give 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("{\"credit\": 500}", 500u)]
    [InlineData("{\"credit\":12,\"other\":1}", 12u)]
    [InlineData("{}", 0u)]
    [InlineData("{\"Credit\":5}", 0u)]
    [InlineData("{\"credit\":-1}", 0u)]
    [InlineData("credit=5", 0u)]
    [InlineData("", 0u)]
    public void WalletTextGivesTheCreditOrZero(string wallet, uint credit)
    {
        Assert.Equal(credit, Serializer.DeserializeFromJson<WalletData>(wallet).credit);
    }

    /// <summary>
    /// Puts the counters into one tuple, in the order the login test lists them, so a single
    /// assertion covers them all.
    /// </summary>
    private static (int, int, int, int, int, int) Stats(UserStatus s) =>
        (s.Wins, s.Defeat, s.Points, s.First_kill, s.Double_kill, s.Triple_kill);
}
