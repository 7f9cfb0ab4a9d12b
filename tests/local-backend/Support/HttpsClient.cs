/*
 * Sends HTTPS requests to the backend for the tests, through one HttpClient whose certificate
 * check accepts a single certificate file as its root. SendAsync builds the request from base
 * address, key and token and hands back the response whatever its status, which suits tests of
 * refusals. GetAsync and PutAsync go through it but throw on a failure status and return only the
 * body; RpcAsync packs its body and goes through PutAsync.
 */
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Orvo.Core;

namespace Korvale.LocalBackend.Tests.Support;

/// <summary>
/// HTTPS as the client makes it: validation stays on and the backend's certificate file is the one
/// extra trust anchor.
/// </summary>
public sealed class HttpsClient : IDisposable
{
    private readonly HttpClient m_Http;
    private readonly string m_BaseAddress;
    private readonly string m_Key;

    public HttpsClient(LocalBackend backend)
        : this(backend.HttpsBaseAddress, backend.CertificateFile, backend.ConnectionKey)
    {
    }

    public HttpsClient(string baseAddress, string certificateFile, string key)
    {
        m_BaseAddress = baseAddress;
        m_Key = key;
        var trusted = X509CertificateLoader.LoadCertificateFromFile(certificateFile);
        var handler = new SocketsHttpHandler
        {
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
                {
                    // A chain error alone is not refused here, because the chain is built again
                    // below; a wrong host name is, because that build checks trust and not the
                    // name.
                    if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0)
                        return false;
                    using var chain = new X509Chain();
                    // Custom root trust leaves the machine's own root store out, so only the
                    // certificate loaded above can anchor the chain.
                    chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                    chain.ChainPolicy.CustomTrustStore.Add(trusted);
                    chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                    return chain.Build(new X509Certificate2(certificate));
                },
            },
        };
        m_Http = new HttpClient(handler) { Timeout = WireClient.Wait };
    }

    /// <summary>
    /// When set, replaces the constructor's key from the next request on; null goes back to that
    /// key.
    /// </summary>
    public string? Key { get; set; }

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string action, Guid token, byte[]? body = null)
    {
        // Plain concatenation: a slash between the two has to come from one of them.
        var request = new HttpRequestMessage(method, m_BaseAddress + action);
        // Added without validation, so a value that header parsing would reject still goes out for
        // the backend to judge.
        request.Headers.TryAddWithoutValidation("Key", Key ?? m_Key);
        request.Headers.TryAddWithoutValidation("Authorization", "Basic " + token.ToString("D"));
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        }
        return await m_Http.SendAsync(request);
    }

    public async Task<byte[]> GetAsync(string action, Guid token)
    {
        using var response = await SendAsync(HttpMethod.Get, action, token);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync();
    }

    public async Task<byte[]> PutAsync(string action, Guid token, byte[] body)
    {
        using var response = await SendAsync(HttpMethod.Put, action, token, body);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync();
    }

    /// <summary>An RPC body: the module name as a string, then the payload raw.</summary>
    public Task<byte[]> RpcAsync(Guid token, string module, byte[]? payload = null)
    {
        var writer = new BytesWriter();
        writer.Add(module);
        writer.Add(payload);
        return PutAsync("RPC", token, writer.Dump());
    }

    public void Dispose() => m_Http.Dispose();
}
