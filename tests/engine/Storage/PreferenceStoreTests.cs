/*
 * Checks the JSON preference store by writing with one instance and reading with another on the
 * same path. The cases cover typed values, a leftover temp file from an interrupted write, and
 * files that are broken or laid out differently. A rejected file is moved aside with its contents
 * intact, and the store then starts empty but usable.
 */
using Korvale.Testing;

namespace Korvale.Engine.Tests.Storage;

public sealed class PreferenceStoreTests
{
    private static string PrefPath(EngineHarness h) => Path.Combine(h.DataFolder, Korvale.Engine.Storage.PreferenceFileName);

    [Fact]
    public void ValuesSurviveAReloadWithTheirTypes()
    {
        using var h = new EngineHarness();
        var store = new PreferenceStore(PrefPath(h));
        // Quotes and letters outside ASCII make the value depend on correct escaping and encoding
        // in both directions.
        store.SetString("sys.user_name", "Ann \"quoted\" ünï");
        store.SetInt("sys.login_method", 2);
        store.SetFloat("MusicVolume", 0.35f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        var again = new PreferenceStore(PrefPath(h));
        Assert.Equal("Ann \"quoted\" ünï", again.GetString("sys.user_name"));
        // The default differs from the stored 2, so a lost key fails here instead of passing by
        // luck.
        Assert.Equal(2, again.GetInt("sys.login_method", -1));
        // Equality is exact: 0.35f must come back as the same float, with no rounding on the way
        // through text.
        Assert.Equal(0.35f, again.GetFloat("MusicVolume", 1f));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(StorageDamage.None, again.Damage);
        // A value read as another type gives the default.
        Assert.Equal(-1, again.GetInt("sys.user_name", -1));
        Assert.Null(again.GetString("sys.login_method"));

        again.DeleteAll();
        // Reading through a new instance shows that the keys are gone from the file and not just
        // from memory.
        Assert.Empty(new PreferenceStore(PrefPath(h)).Keys());
    }

    [Fact]
    public void AWriteInterruptedBeforeItsRenameLosesNothing()
    {
        using var h = new EngineHarness();
        var store = new PreferenceStore(PrefPath(h));
        store.SetString("sys.device_id", "abc");
        // What a crash in the middle of the next write leaves behind: a half-written temp file.
        File.WriteAllText(PrefPath(h) + AtomicFile.TempSuffix, "{\"version\":1,\"text\":{\"sys.dev");

        var again = new PreferenceStore(PrefPath(h));
        Assert.Equal("abc", again.GetString("sys.device_id"));
        // Opening the store clears the leftover away. It counts as a normal event, so no error may
        // be logged.
        Assert.False(File.Exists(PrefPath(h) + AtomicFile.TempSuffix));
        Assert.Empty(h.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData("{ not json", StorageDamage.Unreadable)]
    [InlineData("[1,2,3]", StorageDamage.WrongShape)]
    [InlineData("{\"text\":{\"a\":5}}", StorageDamage.WrongShape)]
    // Readable JSON in another layout: each would once have loaded in part, or thrown, or been taken silently.
    [InlineData("{\"text\":{\"a\":\"kept\",\"b\":null}}", StorageDamage.WrongShape)]
    [InlineData("{\"text\":[\"a\"],\"int\":{\"n\":1}}", StorageDamage.WrongShape)]
    [InlineData("{\"int\":{\"n\":1.5}}", StorageDamage.WrongShape)]
    [InlineData("{\"int\":{\"n\":\"1\"}}", StorageDamage.WrongShape)]
    [InlineData("{\"MusicVolume\":0.5}", StorageDamage.WrongShape)]
    [InlineData("{\"version\":2,\"text\":{}}", StorageDamage.WrongShape)]
    [InlineData("{\"text\":null}", StorageDamage.WrongShape)]
    public void ADamagedOrForeignFileIsSetAsideAndTheStoreStartsEmpty(string content, StorageDamage damage)
    {
        using var h = new EngineHarness();
        // WriteAllText does not create folders, and no store has written here yet.
        Directory.CreateDirectory(h.DataFolder);
        File.WriteAllText(PrefPath(h), content);

        var store = new PreferenceStore(PrefPath(h));
        Assert.Empty(store.Keys());
        Assert.Equal(damage, store.Damage);
        Assert.True(h.Logged("set aside", LogLevel.Error));
        string aside = Assert.Single(Directory.GetFiles(h.DataFolder, "preferences.json.corrupt-*"));
        // The rejected text must survive unchanged, so that it can still be inspected or recovered
        // by hand.
        Assert.Equal(content, File.ReadAllText(aside));

        // Starting empty must not block saving: the next write has to produce a file that loads
        // again.
        store.SetInt("k", 1);
        Assert.Equal(1, new PreferenceStore(PrefPath(h)).GetInt("k"));
    }

    [Fact]
    public void NonFiniteFloatIsRefused()
    {
        using var h = new EngineHarness();
        var store = new PreferenceStore(PrefPath(h));
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("v", float.NaN));
    }
}
