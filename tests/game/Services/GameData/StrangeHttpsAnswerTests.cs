using Korvale.Managers;
using Korvale.Tests.Support;
using OrvoClient.Api;

namespace Korvale.Tests.Services.GameData;

/// <summary>
/// The game data load after a login against a peer that answers one table strangely: the player is told as of a
/// lost connection and never sent to the quit, the cached table stays as it was, and the next load takes the new one.
/// </summary>
public sealed class StrangeHttpsAnswerTests
{
    private const string CachedHeroes = "bbc7fe7c-552f-4a7f-944f-f1199ce7733b[1|e426d7a6-fc1b-43b3-b51e-0162e51e19fb|Vazevodo|0|1000|n|#";
    private const string NewHeroes = "bbc7fe7c-552f-4a7f-944f-f1199ce7733b[1|e426d7a6-fc1b-43b3-b51e-0162e51e19fb|Vazevodo the Second|0|1000|n|#";
    private static readonly Guid s_Vazevodo = new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b");

    public static TheoryData<EHttpsFault> Faults() => [.. HttpsFaults.All];

    [Theory]
    [MemberData(nameof(Faults))]
    public void AStrangeAnswerForATableKeepsItsCacheAndOffersTheWayBack(EHttpsFault fault)
    {
        using var rig = new GameRig();
        int timeout = rig.Orvo.ReplyTimeout;
        rig.SignInGuest("device-strange-data-" + fault);
        string cached = rig.Backend.PublishGameData("heroes", CachedHeroes);
        Assert.True(rig.Await(rig.Data.LoadAllRemoteData()));
        string published = rig.Backend.PublishGameData("heroes", NewHeroes);

        // The next run asks with its cached version, and the answer for the heroes goes wrong.
        DataManager next = rig.NewDataManager();
        HttpsFaults.Arrange(rig, fault, RequestCode.Rpc, "GetGameData", "heroes");
        Assert.False(rig.Await(next.LoadAllRemoteData()));
        HttpsFaults.Restore(rig, timeout);

        rig.PumpUntil(() => rig.PopupView.LossShown, "the lost-connection prompt");
        Assert.Null(rig.PopupView.Error);
        Assert.False(rig.Harness.Engine.App.IsQuitRequested);
        Assert.False(next.IsDataLoaded);
        Assert.Equal((cached, CachedHeroes), (rig.Preferences.HeroesVersion, rig.Preferences.HeroesData));

        if (!rig.Orvo.IsSessionSocketConnected)
            rig.ConnectUdp();
        Assert.True(rig.Await(SessionManager.RenewSession()));
        Assert.True(rig.Await(next.LoadAllRemoteData()));
        Assert.Equal((published, NewHeroes), (rig.Preferences.HeroesVersion, rig.Preferences.HeroesData));
        Assert.Equal("Vazevodo the Second", next.GetHero(s_Vazevodo).name);
    }
}

/// <summary>The running-match check after a login and the match against the computer, against the same strange answers.</summary>
public sealed class StrangeMatchAnswerTests
{
    public static TheoryData<string, EHttpsFault> Cases()
    {
        var data = new TheoryData<string, EHttpsFault>();
        foreach (EHttpsFault fault in new[] { EHttpsFault.Status503Page, EHttpsFault.PageWithSuccess, EHttpsFault.TruncatedRecord, EHttpsFault.CutMidBody })
        {
            data.Add("running_game", fault);
            data.Add("MatchAI", fault);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AStrangeAnswerGivesNoMatchAndTheWayBack(string asked, EHttpsFault fault)
    {
        using var rig = new GameRig();
        rig.SignInGuest("device-strange-match-" + asked + "-" + fault);
        if (asked == "MatchAI")
            HttpsFaults.Arrange(rig, fault, RequestCode.Rpc, "MatchAI");
        else
            HttpsFaults.Arrange(rig, fault, RequestCode.Rpc, "GetGameData", asked);

        if (asked == "MatchAI")
            Assert.Null(rig.Await(rig.Data.CreateAIMatchAsync()));
        else
            Assert.Equal(Guid.Empty, rig.Await(rig.Data.GetRunningGame()));

        rig.PumpUntil(() => rig.PopupView.LossShown, "the lost-connection prompt");
        Assert.Null(rig.PopupView.Error);
        Assert.False(rig.Harness.Engine.App.IsQuitRequested);
    }
}
