using System.Globalization;
using System.Text;

namespace Korvale.LocalBackend.Logging;

/// <summary>
/// Writes the backend's log to a file that never grows past a size: when the next line would pass it,
/// the file becomes "PATH.1" (the older ones move up, the oldest kept is dropped) and a new one starts.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    private readonly object m_Lock = new();
    private readonly string m_Path;
    private readonly long m_MaxBytes;
    private readonly int m_Keep;
    private FileStream? m_Stream;
    private long m_Length;
    private bool m_Failed;

    public RotatingLogFile(string path, long maxBytes, int keep = 3)
    {
        m_Path = Path.GetFullPath(path);
        m_MaxBytes = Math.Max(4096, maxBytes);
        m_Keep = Math.Max(1, keep);
        string? folder = Path.GetDirectoryName(m_Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        Open();
        BackendLog.OnLine += OnMessage;
    }

    private void Open()
    {
        m_Stream = new FileStream(m_Path, FileMode.Append, FileAccess.Write, FileShare.Read);
        m_Length = m_Stream.Length;
    }

    private void OnMessage(BackendLogLine entry)
    {
        string level = entry.Level switch { ELogLevel.Warning => "warn", ELogLevel.Error => "error", _ => "info" };
        var line = Encoding.UTF8.GetBytes(
            DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + level + "] " + entry.Message + "\n");
        lock (m_Lock)
        {
            if (m_Stream is null)
                return;
            try
            {
                if (m_Length > 0 && m_Length + line.Length > m_MaxBytes)
                    Rotate();
                // A single line longer than the file may be is cut rather than let through.
                int count = (int)Math.Min(line.Length, m_MaxBytes);
                m_Stream!.Write(line, 0, count);
                m_Stream.Flush();
                m_Length += count;
                m_Failed = false;
            }
            catch (IOException e)
            {
                // The log must never take the backend down; say so once on the console.
                if (!m_Failed)
                    Console.Error.WriteLine("local backend: the log file " + m_Path + " cannot be written: " + e.Message);
                m_Failed = true;
            }
        }
    }

    private void Rotate()
    {
        m_Stream!.Dispose();
        m_Stream = null;
        File.Delete(m_Path + "." + m_Keep.ToString(CultureInfo.InvariantCulture));
        for (int i = m_Keep - 1; i >= 1; i--)
        {
            string from = m_Path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(from))
                File.Move(from, m_Path + "." + (i + 1).ToString(CultureInfo.InvariantCulture), true);
        }
        File.Move(m_Path, m_Path + ".1", true);
        Open();
    }

    public void Dispose()
    {
        BackendLog.OnLine -= OnMessage;
        lock (m_Lock)
        {
            m_Stream?.Dispose();
            m_Stream = null;
        }
    }
}
