using System.Globalization;
using System.Text.Json;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Logging;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Persistence;

/// <summary>
/// Earlier builds kept accounts in a JSON file at the data path. Such a file is taken over once. The
/// database is built beside the path with every account, committed and closed; a copy of the JSON is
/// kept aside; only then does the database take the path's place. A kill at any moment leaves either
/// the JSON at the path, and the next start imports it again, or the whole database there.
/// </summary>
public static class JsonDataImport
{
    private static readonly JsonSerializerOptions s_Json = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Opens the database at <paramref name="file"/>, importing a JSON data file found there first.</summary>
    public static BackendDatabase OpenWithImport(string? file, long? pageLimit = null) => BackendDatabase.Open(file, pageLimit);

    /// <summary>Replaces the JSON data file at <paramref name="path"/> by a database holding its accounts.</summary>
    internal static void Import(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        DataFileModel? model;
        try
        {
            model = JsonSerializer.Deserialize<DataFileModel>(File.ReadAllBytes(path), s_Json);
        }
        catch (JsonException e)
        {
            // Keep the unreadable file beside the new database instead of losing what it held.
            string unreadable = path + ".unreadable-" + stamp;
            File.Move(path, unreadable);
            BackendLog.Error($"the data file {path} could not be read ({e.Message}); it was moved to {unreadable}");
            return;
        }
        string aside = path + ".imported-" + stamp + ".json";
        int count = 0;
        try
        {
            BackendDatabase.CreateFile(path, tx =>
            {
                count = Import(tx, model?.Accounts ?? []);
                // Kept before the database takes its place, so the JSON is never gone before its accounts
                // are in; copied under a name of its own first, so a kill mid-copy leaves no half copy.
                using (var copy = new FileStream(CopyPath(path), FileMode.Create, FileAccess.Write))
                {
                    using (var original = File.OpenRead(path))
                        original.CopyTo(copy);
                    copy.Flush(flushToDisk: true);
                }
                File.Move(CopyPath(path), aside, overwrite: true);
            });
        }
        catch (Exception e) when (e is not DataFileException)
        {
            File.Delete(BackendDatabase.TempPath(path));
            File.Delete(CopyPath(path));
            File.Delete(aside);
            throw new DataFileException($"the JSON data file {path} could not be imported ({e.Message}); it was left as it is", e);
        }
        BackendLog.Info($"imported {count} accounts from the JSON data file, kept as {aside}");
    }

    /// <summary>Where the copy of the JSON is made before it takes its name; what a kill left there is made again.</summary>
    internal static string CopyPath(string path) => path + ".importing.json";

    internal static bool LooksLikeJson(string path)
    {
        if (!File.Exists(path))
            return false;
        using var stream = File.OpenRead(path);
        int b;
        while ((b = stream.ReadByte()) is ' ' or '\t' or '\r' or '\n' or 0xEF or 0xBB or 0xBF)
        {
        }
        return b == '{';
    }

    private static int Import(SqliteTransaction tx, List<AccountRecord> accounts)
    {
        var sql = (Sql)tx;
        int count = 0;
        foreach (var account in accounts)
        {
            if (account is null || account.Id == Guid.Empty || AccountStore.Find(sql, account.Id) is not null)
                continue;
            // Older files could hold members that were never set; the table wants text everywhere.
            account.Name ??= "";
            account.Username = string.IsNullOrEmpty(account.Username) ? account.Name : account.Username;
            if (AccountStore.FindByUsername(sql, account.Username) is not null)
                account.Username += "-" + account.Id.ToString("N")[..8];
            if (AccountStore.FindByEmail(sql, account.Email) is not null)
            {
                BackendLog.Warning($"import: account {account.Id} shares its e-mail address with an earlier one; the address is left out");
                account.Email = null;
            }
            account.Team ??= [];
            account.Unlocked ??= [];
            account.Status ??= new();
            if (account.CreateTime == default)
                account.CreateTime = DateTime.Now;
            AccountStore.Insert(tx, account);
            foreach (var key in account.Services ?? [])
                AccountStore.BindServiceKey(tx, account.Id, key);
            foreach (var value in account.Storage ?? [])
            {
                if (value is not null)
                    AccountStore.WriteValue(tx, account.Id, value);
            }
            count++;
        }
        return count;
    }
}
