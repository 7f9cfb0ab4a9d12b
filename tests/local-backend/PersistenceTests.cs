using Korvale.LocalBackend.Tests.Support;
using OrvoClient.Api;
using OrvoClient.Api.Data;

namespace Korvale.LocalBackend.Tests;

public sealed class PersistenceTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("korvale-backend-test-").FullName;

    private string DataFile => Path.Combine(m_folder, "accounts.json");

    [Fact]
    public async Task AGuestStaysTheSameGuestAcrossRestartsAndNoSecretIsStoredInTheClear()
    {
        Guid id;
        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            id = (await TestBackend.NewGuestAsync(client, "device-secret-id", "Quinn")).Account.Id;
            var session = await TestBackend.SignInDeviceAsync(client, "device-secret-id");
            client.SendWithUserId(RequestCode.LinkEmail, id, new RequestAuthEmail { Email = "quinn@example.org", Password = "hunter2-password" });
            Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkEmail));
            client.SendWithUserId(RequestCode.LinkDiscord, id, new RequestAuthService { Id = "chat-secret-token", Name = "discord_zeta_token" });
            Assert.Equal(ResponseCode.Success, await client.ReplyCodeAsync(RequestCode.LinkDiscord));
            Assert.NotEqual(Guid.Empty, session.Token);
        }

        string stored = File.ReadAllText(DataFile);
        Assert.Contains(id.ToString(), stored);
        Assert.DoesNotContain("hunter2-password", stored);
        Assert.DoesNotContain("device-secret-id", stored);
        Assert.DoesNotContain("chat-secret-token", stored);
        Assert.Empty(Directory.GetFiles(m_folder, "*.tmp"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DataFile));

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
        await using (var client = await TcpWireClient.ConnectAsync(backend))
        {
            Assert.Equal(id, (await TestBackend.SignInDeviceAsync(client, "device-secret-id")).Id);
            client.Send(RequestCode.AuthenticateEmail, new RequestAuthEmail { Email = "quinn@example.org", Password = "hunter2-password" });
            Assert.Equal(id, (await client.ExpectAsync<Session>(RequestCode.AuthenticateEmail)).Id);
        }
    }

    [Fact]
    public async Task AnUnreadableDataFileIsKeptAsideRatherThanOverwritten()
    {
        File.WriteAllText(DataFile, "{ not json");

        await using (var backend = await TestBackend.StartAsync(o => o.DataFile = DataFile))
            backend.CreateGuest("device-x", "Rae");

        var aside = Assert.Single(Directory.GetFiles(m_folder, "accounts.json.unreadable-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
        Assert.Contains("Rae", File.ReadAllText(DataFile));
    }

    public void Dispose() => Directory.Delete(m_folder, true);
}
