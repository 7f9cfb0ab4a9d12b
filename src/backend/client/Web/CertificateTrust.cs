using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace OrvoClient.Web;

/// <summary>
/// Certificate validation for the HTTPS requests: the system's validation always applies, and one extra
/// certificate (from a file) may be trusted as a root on top of it. Nothing is ever accepted that fails
/// both, and a name mismatch is never forgiven.
/// </summary>
public sealed class CertificateTrust
{
    private readonly X509Certificate2? m_Extra;

    public CertificateTrust(X509Certificate2? extra) => m_Extra = extra;

    /// <summary>Trust from a PEM or DER certificate file; an empty path trusts the system's roots only.</summary>
    public static CertificateTrust FromFile(string? path)
    {
        if (string.IsNullOrWhiteSpace(path))
            return new CertificateTrust(null);
        byte[] bytes = File.ReadAllBytes(path);
        string text = System.Text.Encoding.ASCII.GetString(bytes);
        X509Certificate2 certificate = text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text)
            : X509CertificateLoader.LoadCertificate(bytes);
        return new CertificateTrust(certificate);
    }

    public bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        if (m_Extra == null || certificate == null || errors != SslPolicyErrors.RemoteCertificateChainErrors)
            return false;

        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        custom.ChainPolicy.CustomTrustStore.Add(m_Extra);
        if (chain != null)
        {
            foreach (X509ChainElement element in chain.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        using var leaf = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return custom.Build(leaf);
    }
}
