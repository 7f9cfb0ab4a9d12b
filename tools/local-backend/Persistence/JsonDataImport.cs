using System.Globalization;
using System.Text.Json;
using Korvale.LocalBackend.Accounts;
using Korvale.LocalBackend.Logging;
using Microsoft.Data.Sqlite;

namespace Korvale.LocalBackend.Persistence;

/// <summary>
/// Earlier builds kept accounts in a JSON file at the data path. Such a file is taken over once: it
/// is moved aside (and kept), the database is made at the data path and the accounts are copied in
/// one transaction. If anything fails the file goes back where it was and the start stops.
/// </summary>
public static class JsonDataImport
{
    private static readonly JsonSerializerOptions s_Json = new() { PropertyNameCaseInsensitive = true };

    /// <summary>Opens the database at <paramref name="file"/>, importing a JSON data file found there first.</summary>
    public static BackendDatabase OpenWithImport(string? file, long? pageLimit = null)
    {
        if (string.IsNullOrWhiteSpace(file) || !LooksLikeJson(Path.GetFullPath(file)))
            return BackendDatabase.Open(file, pageLimit);
        string path = Path.GetFullPath(file);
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
            return BackendDatabase.Open(path, pageLimit);
        }
        string aside = path + ".imported-" + stamp + ".json";
        File.Move(path, aside);
        BackendDatabase? database = null;
        try
        {
            database = BackendDatabase.Open(path, pageLimit);
            int count = database.Write(tx => Import(tx, model?.Accounts ?? []));
            BackendLog.Info($"imported {count} accounts from the JSON data file, kept as {aside}");
            return database;
        }
        catch (Exception e)
        {
            database?.Dispose();
            foreach (var made in new[] { path, path + "-wal", path + "-shm" })
                File.Delete(made);
            File.Move(aside, path);
            throw e as DataFileException ?? new DataFileException($"the JSON data file {path} could not be imported: {e.Message}", e);
        }
    }

    private static bool LooksLikeJson(string path)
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
