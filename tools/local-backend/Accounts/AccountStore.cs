using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Korvale.Engine;

namespace Korvale.LocalBackend.Accounts;

/// <summary>
/// The accounts of the backend. Not thread-safe: the backend calls it under its one lock. With a data
/// file every change is written at once, atomically (temporary file, flush, rename), so a crash leaves
/// either the old file or the new one.
/// </summary>
public sealed class AccountStore
{
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true };

    private readonly Dictionary<Guid, AccountRecord> m_accounts = [];
    private readonly string? m_file;

    public AccountStore(string? file)
    {
        m_file = string.IsNullOrWhiteSpace(file) ? null : Path.GetFullPath(file);
        if (m_file is not null)
            Load(m_file);
    }

    public IEnumerable<AccountRecord> All => m_accounts.Values;

    public AccountRecord? Find(Guid id) => m_accounts.GetValueOrDefault(id);

    public AccountRecord? FindByEmail(string? email) =>
        string.IsNullOrEmpty(email) ? null
        : m_accounts.Values.FirstOrDefault(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase));

    public AccountRecord? FindByUsername(string? username) =>
        string.IsNullOrEmpty(username) ? null
        : m_accounts.Values.FirstOrDefault(a => string.Equals(a.Username, username, StringComparison.OrdinalIgnoreCase));

    public AccountRecord? FindByService(string serviceName, string serviceId)
    {
        string key = ServiceKey(serviceName, serviceId);
        return m_accounts.Values.FirstOrDefault(a => a.Services.Contains(key));
    }

    public void BindService(AccountRecord account, string serviceName, string serviceId)
    {
        string key = ServiceKey(serviceName, serviceId);
        if (!account.Services.Contains(key))
            account.Services.Add(key);
    }

    public void Add(AccountRecord account) => m_accounts.Add(account.Id, account);

    /// <summary>
    /// Outside-service ids are bearer secrets for the chat service and stable identifiers for devices;
    /// either way only their hash is needed to find the account again.
    /// </summary>
    public static string ServiceKey(string serviceName, string serviceId)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(serviceName + "\n" + serviceId));
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>Writes the data file when there is one.</summary>
    public void Save()
    {
        if (m_file is null)
            return;
        var model = new DataFileModel { Accounts = [.. m_accounts.Values] };
        var bytes = JsonSerializer.SerializeToUtf8Bytes(model, s_json);
        string? folder = Path.GetDirectoryName(m_file);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = m_file + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            // Password hashes and service hashes are for this user's eyes only.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(bytes);
            stream.Flush(true);
        }
        File.Move(temp, m_file, true);
    }

    private void Load(string file)
    {
        if (!File.Exists(file))
            return;
        DataFileModel? model;
        try
        {
            model = JsonSerializer.Deserialize<DataFileModel>(File.ReadAllBytes(file), s_json);
        }
        catch (JsonException e)
        {
            // Keep the unreadable file beside the new one instead of overwriting what it held.
            string aside = file + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            File.Move(file, aside);
            Log.Error($"local backend: the data file {file} could not be read ({e.Message}); it was moved to {aside}");
            return;
        }
        foreach (var account in model?.Accounts ?? [])
        {
            if (account.Id == Guid.Empty || m_accounts.ContainsKey(account.Id))
                continue;
            account.Services ??= [];
            account.Team ??= [];
            account.Unlocked ??= [];
            account.Status ??= new();
            account.Storage ??= [];
            m_accounts.Add(account.Id, account);
        }
    }
}
