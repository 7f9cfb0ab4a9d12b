using System.Security.Cryptography;
using System.Text.Json;

namespace Korvale.Engine;

/// <summary>
/// The protected credential store: text secrets by key, kept in one AES-GCM encrypted file (mode 0600) whose
/// 256-bit key lives in its own 0600 file beside it. Every change rewrites the file atomically with a fresh
/// nonce. Values are never logged. An unreadable file (or a missing or damaged key) is set aside, logged,
/// and the store starts empty. Thread-safe.
/// </summary>
public sealed class CredentialStore
{
    private static readonly byte[] s_Magic = "KVC1"u8.ToArray();
    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private readonly object m_Lock = new();
    private readonly Dictionary<string, string> m_Values = new(StringComparer.Ordinal);
    private byte[] m_Key = Array.Empty<byte>();

    /// <param name="path">The encrypted file; the key is kept in <paramref name="path"/> + ".key".</param>
    public CredentialStore(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        FilePath = Path.GetFullPath(path);
        KeyPath = FilePath + ".key";
        Load();
    }

    public string FilePath { get; }

    public string KeyPath { get; }

    /// <summary>What was wrong when the store opened; anything but None means saved credentials were set aside.</summary>
    public StorageDamage Damage { get; private set; }

    /// <summary>The secret under <paramref name="key"/>, or null.</summary>
    public string? Get(string key)
    {
        lock (m_Lock) return m_Values.TryGetValue(key, out string? v) ? v : null;
    }

    public bool Contains(string key)
    {
        lock (m_Lock) return m_Values.ContainsKey(key);
    }

    public void Set(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (m_Lock)
        {
            if (m_Values.TryGetValue(key, out string? old) && old == value) return;
            m_Values[key] = value;
            WriteFile();
        }
    }

    public void Remove(string key)
    {
        lock (m_Lock)
        {
            if (m_Values.Remove(key)) WriteFile();
        }
    }

    private void Load()
    {
        AtomicFile.DiscardInterruptedWrite(FilePath);
        AtomicFile.DiscardInterruptedWrite(KeyPath);
        bool haveData = File.Exists(FilePath);
        byte[]? key = ReadKey();
        if (key == null)
        {
            if (haveData)
            {
                // Without its key the file can never be read again.
                string? aside = AtomicFile.SetAside(FilePath);
                Damage = StorageDamage.MissingKey;
                Log.Error("The credential key is missing or damaged; the credential file was set aside as " + (aside ?? "(not moved)") + " and the credentials start empty.");
            }
            m_Key = RandomNumberGenerator.GetBytes(KeySize);
            return;
        }
        m_Key = key;
        if (!haveData) return;
        try
        {
            byte[] blob = File.ReadAllBytes(FilePath);
            if (blob.Length < s_Magic.Length + NonceSize + TagSize || !blob.AsSpan(0, s_Magic.Length).SequenceEqual(s_Magic))
                throw new InvalidDataException("not a credential file");
            ReadOnlySpan<byte> nonce = blob.AsSpan(s_Magic.Length, NonceSize);
            ReadOnlySpan<byte> tag = blob.AsSpan(s_Magic.Length + NonceSize, TagSize);
            ReadOnlySpan<byte> cipher = blob.AsSpan(s_Magic.Length + NonceSize + TagSize);
            byte[] plain = new byte[cipher.Length];
            using (var aes = new AesGcm(m_Key, TagSize)) aes.Decrypt(nonce, cipher, tag, plain, s_Magic);
            var values = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? throw new InvalidDataException("empty credential data");
            CryptographicOperations.ZeroMemory(plain);
            foreach (var (k, v) in values)
                if (k != null && v != null) m_Values[k] = v;
        }
        catch (Exception e) when (e is CryptographicException or InvalidDataException or JsonException or IOException)
        {
            m_Values.Clear();
            string? aside = AtomicFile.SetAside(FilePath);
            Damage = StorageDamage.Unreadable;
            // The message names the failure only, never content.
            Log.Error("The credential file could not be read (" + e.GetType().Name + "); it was set aside as " + (aside ?? "(not moved)") + " and the credentials start empty.");
        }
    }

    private byte[]? ReadKey()
    {
        if (!File.Exists(KeyPath)) return null;
        try
        {
            byte[] key = File.ReadAllBytes(KeyPath);
            if (key.Length == KeySize) return key;
            AtomicFile.SetAside(KeyPath);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The credential key could not be read: " + e.Message);
            return null;
        }
    }

    private void WriteFile()
    {
        try
        {
            if (!File.Exists(KeyPath)) AtomicFile.Write(KeyPath, m_Key, ownerOnly: true);
            byte[] plain = JsonSerializer.SerializeToUtf8Bytes(m_Values);
            byte[] blob = new byte[s_Magic.Length + NonceSize + TagSize + plain.Length];
            s_Magic.CopyTo(blob, 0);
            Span<byte> nonce = blob.AsSpan(s_Magic.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(m_Key, TagSize))
                aes.Encrypt(nonce, plain, blob.AsSpan(s_Magic.Length + NonceSize + TagSize), blob.AsSpan(s_Magic.Length + NonceSize, TagSize), s_Magic);
            CryptographicOperations.ZeroMemory(plain);
            AtomicFile.Write(FilePath, blob, ownerOnly: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not write the credential file " + FilePath + ": " + e.Message);
        }
    }

    /// <summary>For diagnostics: the keys present (never the values).</summary>
    public string[] Keys()
    {
        lock (m_Lock) return m_Values.Keys.ToArray();
    }

}
