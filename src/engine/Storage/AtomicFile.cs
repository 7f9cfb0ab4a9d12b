namespace Korvale.Engine;

/// <summary>
/// Whole-file writes that never leave half a file: the bytes go to a temp file beside the target, are flushed
/// to disk, and the temp file is renamed over the target. Files are created owner-only (0600) where asked.
/// </summary>
public static class AtomicFile
{
    /// <summary>Suffix of the temp file a write uses; a left-over one is an interrupted write and is ignored.</summary>
    public const string TempSuffix = ".tmp";

    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly)
    {
        string temp = path + TempSuffix;
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null) EnsureFolder(folder);
        if (File.Exists(temp)) File.Delete(temp);
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.Write,
            Share = FileShare.None,
        };
        if (ownerOnly && !OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>Removes the temp file of an interrupted write, if any.</summary>
    public static void DiscardInterruptedWrite(string path) => TryDelete(path + TempSuffix);

    /// <summary>Renames a file that cannot be read out of the way ("name.corrupt-20260101T120000Z") and returns the new path.</summary>
    public static string? SetAside(string path)
    {
        string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (int i = 1; File.Exists(aside); i++) aside = aside.Split('~')[0] + "~" + i;
        try
        {
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not set aside " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>Creates the folder (owner-only on Unix) when missing.</summary>
    public static void EnsureFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Could not remove " + path + ": " + e.Message);
        }
    }
}
