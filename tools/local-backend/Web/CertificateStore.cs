using System.Security.Cryptography.X509Certificates;
using Korvale.LocalBackend.Logging;

namespace Korvale.LocalBackend.Web;

/// <summary>
/// Keeps the HTTPS certificate, with its key, in the data folder (mode 0600) and uses it again at the
/// next start, so a client that trusted it stays connected across a restart of the backend. A
/// certificate that nears its end, cannot be read or was made for another host is replaced.
/// </summary>
public static class CertificateStore
{
    public const string FileName = "local-backend-https.pfx";

    /// <summary>A certificate with less than this left is replaced at the next start.</summary>
    public static readonly TimeSpan RenewBefore = TimeSpan.FromDays(30);

    public static X509Certificate2 LoadOrCreate(string? folder, string host)
    {
        if (folder is null)
            return CertificateFactory.CreateSelfSigned(host);
        string path = Path.Combine(folder, FileName);
        if (TryLoad(path, host) is { } kept)
            return kept;
        var created = CertificateFactory.CreateSelfSigned(host);
        Directory.CreateDirectory(folder);
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        {
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            stream.Write(created.Export(X509ContentType.Pkcs12));
            stream.Flush(true);
        }
        File.Move(temp, path, true);
        BackendLog.Info($"made a new HTTPS certificate, valid until {created.NotAfter:yyyy-MM-dd}, kept in {path}");
        return created;
    }

    private static X509Certificate2? TryLoad(string path, string host)
    {
        if (!File.Exists(path))
            return null;
        X509Certificate2 certificate;
        try
        {
            certificate = X509CertificateLoader.LoadPkcs12FromFile(path, null);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or IOException)
        {
            BackendLog.Error($"the kept HTTPS certificate {path} cannot be read ({e.Message}); making a new one");
            return null;
        }
        var now = DateTime.Now;
        if (!certificate.HasPrivateKey || certificate.NotBefore > now || certificate.NotAfter - now < RenewBefore
            || !certificate.MatchesHostname(host, allowWildcards: false, allowCommonName: false))
        {
            certificate.Dispose();
            return null;
        }
        return certificate;
    }
}
