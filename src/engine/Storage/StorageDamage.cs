namespace Korvale.Engine;

/// <summary>What a store found wrong with its file when it opened (the file was set aside and the store started empty).</summary>
public enum StorageDamage
{
    /// <summary>Nothing: the file was read, or there was none yet.</summary>
    None,

    /// <summary>The file could not be read or decrypted.</summary>
    Unreadable,

    /// <summary>The file was readable but not in the store's layout.</summary>
    WrongShape,

    /// <summary>The file was there but the key that opens it was missing or damaged.</summary>
    MissingKey,
}
