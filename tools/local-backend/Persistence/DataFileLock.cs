namespace Korvale.LocalBackend.Persistence;

/// <summary>
/// An exclusive lock on "PATH.lock", held for as long as a backend uses the data file at PATH, so a
/// second backend on the same file refuses to start instead of running beside the first. The system
/// drops the lock with the process, also after a kill, so a stale lock file never blocks a start.
/// </summary>
internal sealed class DataFileLock : IDisposable
{
    private readonly FileStream m_Stream;

    private DataFileLock(FileStream stream) => m_Stream = stream;

    public static DataFileLock Take(string dataFile)
    {
        string path = dataFile + ".lock";
        try
        {
            // FileShare.None takes an exclusive, non-blocking lock on the open file.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            stream.SetLength(0);
            stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n"));
            stream.Flush();
            return new DataFileLock(stream);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new DataFileException($"the data file {dataFile} cannot be used: its lock file {path} cannot be opened ({e.Message})", e);
        }
        catch (IOException e) when (File.Exists(path))
        {
            throw new DataFileException($"the data file {dataFile} is in use by another local backend (it holds {path}); "
                + "stop that one first, or give this one a data file of its own", e);
        }
        catch (IOException e)
        {
            throw new DataFileException($"the data file {dataFile} cannot be used: its lock file {path} cannot be made ({e.Message})", e);
        }
    }

    public void Dispose() => m_Stream.Dispose();
}
