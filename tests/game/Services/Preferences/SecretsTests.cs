/*
 * Runs the login flows that handle a secret against one rig, then searches the preference file on
 * disk and the collected log lines for those secrets in readable form. The flows share the rig's
 * stored preferences, so their order matters: the new account leaves the e-mail pair that the
 * stored re-login reads, and the chat login leaves the token that the restore uses.
 */
using System.Text;
using Korvale.Engine;
using Korvale.Managers;
using Korvale.Network;
using Korvale.Tests.Support;

namespace Korvale.Tests.Services.Preferences;

public sealed class SecretsTests
{
    [Fact]
    public void NoCredentialReachesThePreferenceFileOrTheLog()
    {
        const string password = "Un1que-Pa55word-93xq";
        const string chatToken = "chatSecret93xq";
        using var rig = GameRig.LoginManagers(configure: o => o.CreateUnknownChatAccounts = true);
        rig.Connect();
        var reported = new List<string>();

        // Every flow that handles a secret: a new e-mail account, its stored re-login, a wrong password,
        // a chat-token login and a restore from the stored token.
        Assert.True(rig.Await(EmailLoginHandler.NewEmailAccountAsync("sec@example.org", password, "Sec_1", reported.Add)));
        Assert.True(rig.Await(EmailLoginHandler.StoredEmailLoginAsync(null)));
        // The wrong password contains the right one, so a log line quoting the rejected attempt
        // would still match the search below.
        Assert.False(rig.Await(EmailLoginHandler.EmailLoginAsync("sec@example.org", password + "x", reported.Add)));
        rig.Preferences.DiscordToken = chatToken;
        Assert.True(rig.Await(DiscordLoginHandler.DiscordLoginAsync(chatToken)));
        // Read before the restore, so the search covers the token the restore was given.
        Guid sessionToken = rig.Preferences.Token;
        Assert.True(rig.Await(SessionManager.AttemptRestoreSessionAsync()));
        Assert.NotEqual(Guid.Empty, sessionToken);

        string file = File.ReadAllText(Storage.Preferences.FilePath, Encoding.UTF8);
        string log = string.Join("\n", rig.Harness.LogLines.Select(l => l.Message));
        // The address is expected in plain text. Finding it shows that the file was written and
        // can be searched, so the absences below mean something.
        Assert.Contains("sec@example.org", file);
        foreach (string secret in new[] { password, chatToken, sessionToken.ToString(), GameRig.Device })
        {
            Assert.DoesNotContain(secret, file, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(secret, log, StringComparison.OrdinalIgnoreCase);
        }
        // Still there for the next automatic login.
        Assert.Equal(password, rig.Preferences.UserPassword);
    }
}
