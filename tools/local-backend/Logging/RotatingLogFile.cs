using System.Globalization;
using System.Text;

namespace Korvale.LocalBackend.Logging;

/// <summary>
/// Writes the backend's log to a file that never grows past a size: when the next line would pass it,
/// the file becomes "PATH.1" (the older ones move up, the oldest kept is dropped) and a new one starts.
/// </summary>
public sealed class RotatingLogFile : IDisposable
{
    private readonly object m_lock = new();
    private readonly string m_path;
    private readonly long m_maxBytes;
    private readonly int m_keep;
    private FileStream? m_stream;
    private long m_length;
    private bool m_failed;

    public RotatingLogFile(string path, long maxBytes, int keep = 3)
    {
        m_path = Path.GetFullPath(path);
        m_maxBytes = Math.Max(4096, maxBytes);
        m_keep = Math.Max(1, keep);
        string? folder = Path.GetDirectoryName(m_path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        Open();
        BackendLog.OnLine += OnMessage;
    }

    private void Open()
    {
        m_stream = new FileStream(m_path, FileMode.Append, FileAccess.Write, FileShare.Read);
        m_length = m_stream.Length;
    }

    private void OnMessage(BackendLogLine entry)
    {
        string level = entry.Level switch { ELogLevel.Warning => "warn", ELogLevel.Error => "error", _ => "info" };
        var line = Encoding.UTF8.GetBytes(
            DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + level + "] " + entry.Message + "\n");
        lock (m_lock)
        {
            if (m_stream is null)
                return;
            try
            {
                if (m_length > 0 && m_length + line.Length > m_maxBytes)
                    Rotate();
                // A single line longer than the file may be is cut rather than let through.
                int count = (int)Math.Min(line.Length, m_maxBytes);
                m_stream!.Write(line, 0, count);
                m_stream.Flush();
                m_length += count;
                m_failed = false;
            }
            catch (IOException e)
            {
                // The log must never take the backend down; say so once on the console.
                if (!m_failed)
                    Console.Error.WriteLine("local backend: the log file " + m_path + " cannot be written: " + e.Message);
                m_failed = true;
            }
        }
    }

    private void Rotate()
    {
        m_stream!.Dispose();
        m_stream = null;
        File.Delete(m_path + "." + m_keep.ToString(CultureInfo.InvariantCulture));
        for (int i = m_keep - 1; i >= 1; i--)
        {
            string from = m_path + "." + i.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(from))
                File.Move(from, m_path + "." + (i + 1).ToString(CultureInfo.InvariantCulture), true);
        }
        File.Move(m_path, m_path + ".1", true);
        Open();
    }

    public void Dispose()
    {
        BackendLog.OnLine -= OnMessage;
        lock (m_lock)
        {
            m_stream?.Dispose();
            m_stream = null;
        }
    }
}
