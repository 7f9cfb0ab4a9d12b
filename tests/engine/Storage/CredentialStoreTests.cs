/*
 * Checks the credential store against files in the harness's data folder. One test writes through
 * the engine's shared store and reads back through a second instance. The other damages the files
 * in three ways and expects the old file to be kept under another name while the store begins
 * again empty. Both search the log for the secret.
 */
using Korvale.Testing;

namespace Korvale.Engine.Tests.Storage;

public sealed class CredentialStoreTests
{
    private const string Secret = "hunter2-Secret-Token-7f3a";

    private static string CredPath(EngineHarness h) => Path.Combine(h.DataFolder, Korvale.Engine.Storage.CredentialFileName);

    [Fact]
    public void SecretsSurviveAReloadInOwnerOnlyEncryptedFilesAndNeverLeak()
    {
        using var h = new EngineHarness();
        Korvale.Engine.Storage.Preferences.SetString("sys.user_email", "ann@example.com");
        var store = Korvale.Engine.Storage.Credentials;
        store.Set("sys.user_password", Secret);
        store.Set("sys.discord_token", "other");
        store.Remove("sys.discord_token");

        // A new instance on the same path plays the part of a restart, so the removal must have
        // reached the disk as well.
        var again = new CredentialStore(CredPath(h));
        Assert.Equal(Secret, again.Get("sys.user_password"));
        Assert.Null(again.Get("sys.discord_token"));

        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredPath(h)));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(again.KeyPath));
        }
        // The scan takes in whatever lies directly in the folder, not just the credential file.
        foreach (string file in Directory.GetFiles(h.DataFolder))
            Assert.DoesNotContain(Secret, File.ReadAllText(file), StringComparison.Ordinal);
        Assert.DoesNotContain(h.LogLines, l => l.Message.Contains(Secret, StringComparison.Ordinal));
    }

    public static TheoryData<string> Damage => new() { "tampered file", "missing key", "short file" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ADamagedStoreIsSetAsideAndStartsEmpty(string damage)
    {
        using var h = new EngineHarness();
        var store = new CredentialStore(CredPath(h));
        store.Set("sys.auth_token", Secret);
        switch (damage)
        {
            case "tampered file":
                byte[] bytes = File.ReadAllBytes(CredPath(h));
                // XOR with a non-zero value is sure to change the byte, and the length stays the
                // same, so only the contents are wrong.
                bytes[^1] ^= 0x5a;
                File.WriteAllBytes(CredPath(h), bytes);
                break;
            case "missing key":
                File.Delete(store.KeyPath);
                break;
            default:
                File.WriteAllBytes(CredPath(h), new byte[] { 1, 2, 3 });
                break;
        }

        var again = new CredentialStore(CredPath(h));
        Assert.Null(again.Get("sys.auth_token"));
        // The lost key has its own value; the altered and the shortened file both report
        // Unreadable.
        Assert.Equal(damage == "missing key" ? StorageDamage.MissingKey : StorageDamage.Unreadable, again.Damage);
        Assert.True(h.Logged("set aside", LogLevel.Error));
        Assert.Single(Directory.GetFiles(h.DataFolder, "credentials.bin.corrupt-*"));
        Assert.DoesNotContain(h.LogLines, l => l.Message.Contains(Secret, StringComparison.Ordinal));

        // The store must accept writes again after each kind of damage, and a third instance shows
        // that the new value was saved.
        again.Set("sys.auth_token", "fresh");
        Assert.Equal("fresh", new CredentialStore(CredPath(h)).Get("sys.auth_token"));
    }
}
