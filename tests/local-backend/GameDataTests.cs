using Korvale.LocalBackend.Data;
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Wire;
using Orvo.Core;
using OrvoClient.Api;

namespace Korvale.LocalBackend.Tests;

public sealed class GameDataTests
{
    private static readonly Guid[] s_Offered =
    [
        Guid.Parse("bbc7fe7c-552f-4a7f-944f-f1199ce7733b"), Guid.Parse("056f2cb1-5a45-46be-8651-3ad28c88295b"),
        Guid.Parse("bd17efdb-7a04-4a45-a55e-77fcef135166"), Guid.Parse("b94ad8c2-bdd8-48a1-9d32-b96f0fa17ff5"),
    ];

    private static async Task<(LocalBackend Backend, TcpWireClient Socket, HttpsClient Web, Guid Player, Guid Token)> SignedInAsync()
    {
        var backend = await TestBackend.StartAsync();
        var socket = await TcpWireClient.ConnectAsync(backend);
        var (account, session) = await TestBackend.NewGuestAsync(socket, "device-g", "Nia");
        return (backend, socket, new HttpsClient(backend), account.Id, session.Token);
    }

    private static byte[] Ask(string key, string version) => new BytesSerializer().Serialize(new GetDataRequest { Key = key, Version = version });

    [Theory]
    [InlineData("localization")]
    [InlineData("classes")]
    [InlineData("abilities")]
    [InlineData("status_effect")]
    [InlineData("heroes")]
    [InlineData("game_modes")]
    [InlineData("social")]
    [InlineData("unlocked_heroes")]
    public async Task AVersionedKeyAnswersNotFoundOnlyForTheCurrentVersion(string key)
    {
        var (backend, socket, web, _, token) = await SignedInAsync();
        await using var backendScope = backend;
        await using var socketScope = socket;
        using var webScope = web;
        var bytes = new BytesSerializer();

        var first = await web.RpcAsync(token, "GetGameData", Ask(key, "*"));
        Assert.Equal(ResponseCode.Success, (sbyte)first[0]);
        var data = bytes.Deserialize<VersionDataReply>(first[1..]);
        Assert.NotEmpty(data.Version);
        Assert.NotEmpty(data.Data);
        Assert.Equal(Bytes.Code(ResponseCode.NotFound), await web.RpcAsync(token, "GetGameData", Ask(key, data.Version)));
        Assert.Equal(ResponseCode.Success, (sbyte)(await web.RpcAsync(token, "GetGameData", Ask(key, "0")))[0]);
    }

    [Fact]
    public async Task TheDataSetHasTheOfferedHeroesWithAbilitiesAndTextsInBothIdioms()
    {
        var heroes = Lines(GameDataSet.BuildHeroes());
        var abilities = Lines(GameDataSet.BuildAbilities()).ToDictionary(l => l.Key, l => l.Items);
        var classes = Lines(GameDataSet.BuildClasses()).ToDictionary(l => l.Key, l => l.Items[0]);
        var idioms = Lines(GameDataSet.BuildLocalization())
            .ToDictionary(l => l.Key, l => l.Items.Select(i => i.Split(':')).ToDictionary(p => p[0], p => p[1]));

        Assert.Equal(["English", "Spanish"], idioms.Keys);
        Assert.Equal(s_Offered, heroes.Take(4).Select(h => Guid.Parse(h.Key)));
        Assert.Contains(heroes, h => !s_Offered.Contains(Guid.Parse(h.Key)));
        Assert.All(heroes, h =>
        {
            Assert.Equal(10, h.Items.Length);
            Assert.Contains(h.Items[1], classes.Keys);
            Assert.Contains(h.Items[5], new[] { "y", "n" });
            Assert.All(h.Items[6..], id => Assert.True(abilities.ContainsKey(id), id));
            Assert.Single(h.Items[6..], id => abilities[id][3] == "Y");
        });
        Assert.All(abilities.Values, a => Assert.Equal(11, a.Length));
        Assert.Contains(abilities.Values, a => int.Parse(a[2]) > 0);
        Assert.Contains(abilities.Values, a => int.Parse(a[2]) <= 0);
        Assert.True(abilities.Count >= 8);
        var keys = abilities.Values.Select(a => a[9]).Concat(classes.Values).Append("loading").Append("please_wait");
        Assert.All(idioms.Values, texts => Assert.All(keys, k => Assert.False(string.IsNullOrEmpty(texts.GetValueOrDefault(k)), k)));
        await Task.CompletedTask;
    }

    // Read with the client's own line parser, so the texts are what the client will make of them.
    private static (string Key, string[] Items)[] Lines(string text) =>
        [.. StringParser.GetParsedLines(text).Select(l => (l.LineKey, l.Items.Select(i => i.Key is null ? i.Value : i.Key + ":" + i.Value).ToArray()))];

    [Fact]
    public async Task ANewPlayerOwnsTheFreeHeroesAndStartsWithThemAsItsSquad()
    {
        var (backend, socket, web, player, token) = await SignedInAsync();
        await using var backendScope = backend;
        await using var socketScope = socket;
        using var webScope = web;
        var bytes = new BytesSerializer();

        var unlocked = bytes.Deserialize<VersionDataReply>((await web.RpcAsync(token, "GetGameData", Ask("unlocked_heroes", "*")))[1..]);
        Assert.Equal(string.Concat(s_Offered.Take(3).Select(id => id + ",")), unlocked.Data);
        var team = bytes.Deserialize<TeamReply>((await web.RpcAsync(token, "GetGameData", Ask("team", "*")))[1..]);
        Assert.Equal(s_Offered.Take(3), team.TeamList.Select(t => t.Hero_Id));
        Assert.Equal([1, 2, 3], team.TeamList.Select(t => t.Order));
        var status = await web.RpcAsync(token, "GetGameData", Ask("user_status", "*"));
        Assert.Equal(1 + 6 * 4, status.Length);
        Assert.Equal(Bytes.Code(ResponseCode.NotFound), await web.RpcAsync(token, "GetGameData", Ask("running_game", "*")));
        Assert.Equal(s_Offered.Take(3), backend.GetPlayer(player)!.Team);
    }

    public static TheoryData<Guid[], sbyte> Teams => new()
    {
        { [s_Offered[2], s_Offered[0], s_Offered[1]], ResponseCode.Success },
        { [s_Offered[0], s_Offered[0], s_Offered[1]], ResponseCode.InvalidData },
        { [s_Offered[0], s_Offered[1]], ResponseCode.InvalidData },
        { [s_Offered[0], s_Offered[1], s_Offered[3]], ResponseCode.InvalidData },
        { [s_Offered[0], s_Offered[1], Guid.NewGuid()], ResponseCode.InvalidData },
    };

    [Theory]
    [MemberData(nameof(Teams))]
    public async Task SetTeamTakesThreeDistinctHeroesThePlayerOwns(Guid[] heroes, sbyte expected)
    {
        var (backend, socket, web, player, token) = await SignedInAsync();
        await using var backendScope = backend;
        await using var socketScope = socket;
        using var webScope = web;
        var request = new SaveTeamRequest { Heroes = [.. heroes.Select((id, i) => new SaveTeamHero { Id = id, Order = (uint)(i + 1) })] };

        var reply = await web.RpcAsync(token, "SetTeam", new BytesSerializer().Serialize(request));

        Assert.Equal(Bytes.Code(expected), reply);
        Assert.Equal(expected == ResponseCode.Success ? heroes : s_Offered.Take(3), backend.GetPlayer(player)!.Team);
    }

    [Fact]
    public async Task UnlockHeroChecksTheHeroOwnershipAndTheWalletAndTakesThePrice()
    {
        var (backend, socket, web, player, token) = await SignedInAsync();
        await using var backendScope = backend;
        await using var socketScope = socket;
        using var webScope = web;
        var bytes = new BytesSerializer();
        byte[] Unlock(Guid id) => bytes.Serialize(new UnlockHeroRequest { Id = id });

        Assert.Equal(Bytes.Code(ResponseCode.NotFound), await web.RpcAsync(token, "UnlockHero", Unlock(Guid.NewGuid())));
        Assert.Equal(Bytes.Code(ResponseCode.AlreadyExists), await web.RpcAsync(token, "UnlockHero", Unlock(s_Offered[0])));
        backend.SetCredit(player, 299);
        Assert.Equal(Bytes.Code(ResponseCode.InvalidData), await web.RpcAsync(token, "UnlockHero", Unlock(s_Offered[3])));
        backend.SetCredit(player, 500);
        Assert.Equal(Bytes.Code(ResponseCode.Success), await web.RpcAsync(token, "UnlockHero", Unlock(s_Offered[3])));
        Assert.Equal(Bytes.Code(ResponseCode.AlreadyExists), await web.RpcAsync(token, "UnlockHero", Unlock(s_Offered[3])));

        var stored = backend.GetPlayer(player)!;
        Assert.Equal(200u, stored.Credit);
        Assert.Contains(s_Offered[3], stored.Unlocked);
        var unlocked = bytes.Deserialize<VersionDataReply>((await web.RpcAsync(token, "GetGameData", Ask("unlocked_heroes", "*")))[1..]);
        Assert.EndsWith(s_Offered[3] + ",", unlocked.Data);
    }

    [Fact]
    public async Task RefusalsCanTargetOneProcedureOrOneDataKey()
    {
        var (backend, socket, web, _, token) = await SignedInAsync();
        await using var backendScope = backend;
        await using var socketScope = socket;
        using var webScope = web;
        backend.RefuseNextRpc("GetGameData", ResponseCode.Unauthorized, "heroes");

        Assert.Equal(ResponseCode.Success, (sbyte)(await web.RpcAsync(token, "GetGameData", Ask("classes", "*")))[0]);
        Assert.Equal(Bytes.Code(ResponseCode.Unauthorized), await web.RpcAsync(token, "GetGameData", Ask("heroes", "*")));
        Assert.Equal(ResponseCode.Success, (sbyte)(await web.RpcAsync(token, "GetGameData", Ask("heroes", "*")))[0]);
        Assert.Equal("heroes", backend.ReceivedRequests.Last().DataKey);
    }
}
