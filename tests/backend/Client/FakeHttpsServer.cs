/*
 * Listens on a loopback port the system picks and serves HTTPS with blocking I/O, one thread per
 * connection. The constructor makes the certificate, writes its public half to a file that a
 * client can be told to trust, and only then starts accepting. Each connection goes from the TLS
 * handshake into a loop that parses a request, records it, asks the responder and writes the
 * answer. The connection threads share the request list, which they lock on itself, and call the
 * responder without a lock, so it can run on several threads at once.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Orvo.Tests.Client;

/// <summary>
/// A minimal HTTPS/1.1 server on loopback with a fresh self-signed certificate for 127.0.0.1. It records each
/// request (method, path, headers, body) and answers with <see cref="Responder"/>'s status and body.
/// </summary>
public sealed class FakeHttpsServer : IDisposable
{
    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly X509Certificate2 m_Certificate;
    private volatile bool m_Disposed;

    public FakeHttpsServer()
    {
        using RSA key = RSA.Create(2048);
        // The subject alone does not satisfy the host check: a client that connects to an IP
        // address looks for it among the alternative names, hence the address entry added below.
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        // Marks the certificate as an authority with no path length limit, so it can stand as the
        // root of its own chain.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        using X509Certificate2 created = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(7));
        // The export carries the private key along, so the loaded certificate stays usable after
        // the key and the first certificate are disposed at the end of the constructor.
        m_Certificate = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pfx), null);
        CertificateFile = Path.Combine(Path.GetTempPath(), $"korvale-test-{Guid.NewGuid():N}.pem");
        // Only the certificate goes into the file; the private key stays in memory.
        File.WriteAllText(CertificateFile, m_Certificate.ExportCertificatePem());
        m_Listener.Start();
        new Thread(AcceptLoop) { IsBackground = true, Name = "fake-https" }.Start();
    }

    public string CertificateFile { get; }

    public string BaseAddress => $"https://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/api/v1/Data/";

    public List<Request> Requests { get; } = [];

    public Func<Request, (int Status, byte[] Body)> Responder { get; set; } = _ => (200, [1]);

    public void Dispose()
    {
        // Set before the stop: stopping makes the blocked accept throw, which ends the accept
        // loop.
        m_Disposed = true;
        m_Listener.Stop();
        m_Certificate.Dispose();
        File.Delete(CertificateFile);
    }

    private void AcceptLoop()
    {
        while (!m_Disposed)
        {
            TcpClient client;
            try
            {
                client = m_Listener.AcceptTcpClient();
            }
            catch (Exception)
            {
                return;
            }
            new Thread(() => Serve(client)) { IsBackground = true }.Start();
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                using var tls = new SslStream(client.GetStream());
                tls.AuthenticateAsServer(m_Certificate);
                // Several requests can share one connection; the loop ends when the client closes
                // it. An exception, including one from the responder, ends this connection alone.
                while (ReadRequest(tls) is { } request)
                {
                    lock (Requests)
                        Requests.Add(request);
                    (int status, byte[] body) = Responder(request);
                    // The connection stays open after an answer, so the client finds the end of
                    // the body by its length. The default answer sends status 200 with a length of
                    // 1.
                    string head = $"HTTP/1.1 {status} {(status switch { 200 => "OK", 404 => "Not Found", _ => "Error" })}\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\n\r\n";
                    tls.Write(Encoding.ASCII.GetBytes(head));
                    tls.Write(body);
                    tls.Flush();
                }
            }
            catch (Exception)
            {
                // A client that refused the certificate or went away.
            }
        }
    }

    private static Request? ReadRequest(Stream stream)
    {
        var head = new List<byte>();
        int b;
        // Reading byte by byte stops exactly after the blank line, which leaves the body in the
        // stream for the exact read below.
        while ((b = stream.ReadByte()) >= 0)
        {
            head.Add((byte)b);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
                break;
        }
        if (b < 0)
            return null;
        string[] lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        byte[] body = new byte[headers.TryGetValue("Content-Length", out string? length) ? int.Parse(length) : 0];
        // A body cut short throws here, so the request is neither recorded nor answered.
        stream.ReadExactly(body);
        return new Request(start[0], start[1], headers, body);
    }
}
