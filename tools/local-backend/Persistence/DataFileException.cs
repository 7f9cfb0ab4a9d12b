namespace Korvale.LocalBackend.Persistence;

/// <summary>The data file cannot be opened, read or written; the backend does not start on it.</summary>
public sealed class DataFileException : Exception
{
    public DataFileException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
