/*
 * Checks what reaches the backend's log: how client text is escaped and cut, how many warnings one
 * source and all sources together may write, and how the log file rotates. BackendLog is static
 * and shared, so the constructor silences the console and subscribes Capture to its lines, and
 * Dispose undoes both. Tests read the captured messages through Lines. Those that expect an exact
 * number of warnings call ResetAllowances first, because the allowances outlive a single backend.
 */
using Korvale.LocalBackend.Logging;
using Korvale.LocalBackend.Tests.Support;
using Korvale.LocalBackend.Wire;
using Orvo.Core;

namespace Korvale.LocalBackend.Tests;

public sealed class LoggingTests : IDisposable
{
    /// <summary>
    /// Guarded by locking the list itself, since lines can be raised on server threads while a test
    /// reads them.
    /// </summary>
    private readonly List<BackendLogLine> m_Lines = [];
    private readonly bool m_ConsoleWas = BackendLog.ConsoleEnabled;

    /// <summary>
    /// xUnit builds a new instance for each test case, so each starts with an empty list and its
    /// own subscription.
    /// </summary>
    public LoggingTests()
    {
        BackendLog.ConsoleEnabled = false;
        BackendLog.OnLine += Capture;
    }

    private void Capture(BackendLogLine entry)
    {
        lock (m_Lines)
            m_Lines.Add(entry);
    }

    /// <summary>
    /// Returns a copy made under the lock, so callers can count and enumerate it while further
    /// lines arrive.
    /// </summary>
    private List<string> Lines(string containing)
    {
        lock (m_Lines)
            return [.. m_Lines.Select(l => l.Message).Where(m => m.Contains(containing, StringComparison.Ordinal))];
    }

    /// <summary>
    /// Null gives (none) without quotes, which keeps it apart from a client that really sent that
    /// text: real text is quoted.
    /// </summary>
    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("two\nlines\r\n[error] forged", "\"two\\nlines\\r\\n[error] forged\"")]
    [InlineData("quote \" and \\ and \u0007 and \u2028", "\"quote \\\" and \\\\ and \\u0007 and \\u2028\"")]
    [InlineData(null, "(none)")]
    public void ClientTextIsEscapedOntoOneLine(string? text, string expected) =>
        Assert.Equal(expected, BackendLog.Text(text));

    [Fact]
    public void LongClientTextIsCutAndSaysHowMuch()
    {
        string logged = BackendLog.Text(new string('k', 1_000_000));
        // The extra 40 characters leave room for the quotes and the closing note. The count in
        // that note, 999,880 of 1,000,000, means that 120 characters are kept.
        Assert.True(logged.Length < BackendLog.MaxClientText + 40, logged);
        Assert.EndsWith("(999880 more characters)", logged);
    }

    [Fact]
    public async Task WarningsFromOnePlayerAreRateLimitedAndCarryNoRawClientText()
    {
        await using var backend = await TestBackend.StartAsync();
        await using var socket = await TcpWireClient.ConnectAsync(backend);
        var (_, session) = await TestBackend.NewGuestAsync(socket, "device-log", "Lo");
        using var web = new HttpsClient(backend);
        var bytes = new BytesSerializer();

        // Each key carries a line break followed by text that looks like a log line of its own,
        // and each differs by its number.
        for (int i = 0; i < 60; i++)
            await web.RpcAsync(session.Token, "GetGameData", bytes.Serialize(new GetDataRequest { Key = "nope\n[error] forged " + i, Version = "*" }));

        var warned = Lines("unknown game data key");
        Assert.InRange(warned.Count, 1, BackendLog.WarningsPerSourcePerMinute);
        Assert.All(warned, l => Assert.DoesNotContain('\n', l));
        // Looks at all captured lines, not just the warnings above: wherever the forged text
        // appears, the escaped line break must stand before it.
        Assert.DoesNotContain(Lines("[error] forged"), l => !l.Contains("\\n[error] forged", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ConnectsWithAWrongKeyFromManyPortsOfOneAddressWriteAtMostItsAllowance()
    {
        await using var backend = await TestBackend.StartAsync();
        // Other tests may have used this address's allowance already.
        BackendLog.ResetAllowances();
        // Each pass opens a new client and so a new source port. The exact count below needs more
        // attempts than the allowance, so raise 24 if the allowance ever grows past it.
        for (int i = 0; i < 24; i++)
        {
            var (wrong, accepted) = await UdpWireClient.ConnectAsync(backend, "wrongkey");
            await using var _ = wrong;
            Assert.False(accepted);
        }

        var refused = Lines("with a wrong key");
        Assert.Equal(BackendLog.WarningsPerSourcePerMinute, refused.Count);
        // Using up the warnings must not shut the address out: a connect with the right key is
        // still accepted and served.
        var (client, ok) = await UdpWireClient.ConnectAsync(backend);
        await using var __ = client;
        Assert.True(ok);
        await TestBackend.NewGuestAsync(client, "device-flood", "Flo");
    }

    public enum ESameSource { OnePlayerOnManyConnections, OneAddressNotSignedIn }

    [Theory]
    [InlineData(ESameSource.OnePlayerOnManyConnections)]
    [InlineData(ESameSource.OneAddressNotSignedIn)]
    public async Task ANewConnectionBringsNoNewAllowance(ESameSource kind)
    {
        await using var backend = await TestBackend.StartAsync();
        // The player is created once, ahead of the loop, so that all ten connections sign in as
        // the same source.
        if (kind == ESameSource.OnePlayerOnManyConnections)
            backend.CreateGuest("device-many", "Man");
        BackendLog.ResetAllowances();
        for (int i = 0; i < 10; i++)
        {
            await using var client = await TcpWireClient.ConnectAsync(backend);
            if (kind == ESameSource.OnePlayerOnManyConnections)
                await TestBackend.SignInDeviceAsync(client, "device-many");
            // Ten requests on each of ten connections make 100 chances to warn, yet only a single
            // source's allowance may be written.
            for (int j = 0; j < 10; j++)
                client.Send(OrvoClient.Api.RequestCode.UpdateWallet);
            await client.ExpectNothingPendingAsync();
        }

        Assert.Equal(BackendLog.WarningsPerSourcePerMinute, Lines("is not served on the socket").Count);
    }

    [Fact]
    public async Task ManySourcesTogetherWriteNoMoreThanTheOverallAllowance()
    {
        await using var backend = await TestBackend.StartAsync();
        BackendLog.ResetAllowances();
        // 40 guests (any local process can make as many), each using its own allowance in full.
        for (int i = 0; i < 40; i++)
        {
            await using var client = await TcpWireClient.ConnectAsync(backend);
            await TestBackend.NewGuestAsync(client, "device-crowd-" + i, "C" + i);
            for (int j = 0; j < BackendLog.WarningsPerSourcePerMinute; j++)
                client.Send(OrvoClient.Api.RequestCode.UpdateWallet);
            await client.ExpectNothingPendingAsync();
        }

        // Equality holds only while 40 times the allowance per source is at least the overall
        // limit, so check the number of guests when changing either constant.
        Assert.Equal(BackendLog.LimitedLinesPerMinute, Lines("is not served on the socket").Count);
    }

    [Fact]
    public async Task TheUdpLibrarysOwnComplaintsGoThroughTheLimitedLog()
    {
        await using var backend = await TestBackend.StartAsync();
        BackendLog.ResetAllowances();
        using var udp = new System.Net.Sockets.UdpClient();
        // The fixed seed repeats the same datagrams on each run. Lengths go from 1 to 99, as the
        // upper bound is exclusive.
        var random = new Random(3);
        for (int i = 0; i < 300; i++)
        {
            var datagram = new byte[random.Next(1, 100)];
            random.NextBytes(datagram);
            await udp.SendAsync(datagram, new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, backend.UdpPort));
        }
        // Waits up to two seconds for a first complaint. Running out is not a failure here; the
        // lower bound of 1 in the assertion below catches it.
        for (int i = 0; i < 100 && Lines("UDP library:").Count == 0; i++)
            await Task.Delay(20);

        Assert.InRange(Lines("UDP library:").Count, 1, BackendLog.WarningsPerSourcePerMinute);
    }

    [Fact]
    public void TheLogFileIsRotatedBySizeAndKeepsAFewOldFiles()
    {
        string folder = Directory.CreateTempSubdirectory("korvale-log-").FullName;
        try
        {
            string path = Path.Combine(folder, "backend.log");
            // The object is kept only for disposal: it takes its lines from BackendLog while it
            // lives. Disposing it ends the writing before the files are read and the folder is
            // deleted.
            using (new RotatingLogFile(path, 8192, keep: 2))
            {
                // Each line has at least 87 characters, so 400 lines exceed 34,000 bytes. Three
                // files of 8192 hold only 24,576, which forces the oldest content to be dropped.
                for (int i = 0; i < 400; i++)
                    BackendLog.Info($"line {i} " + new string('x', 80));
            }

            Assert.Equal(["backend.log", "backend.log.1", "backend.log.2"], Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            Assert.All(Directory.GetFiles(folder), f => Assert.InRange(new FileInfo(f).Length, 1, 8192));
            // The newest line must be in the file without a number, so the numbered files are the
            // older ones.
            Assert.Contains("line 399 ", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    public void Dispose()
    {
        // The event is static: without this, the instance would stay referenced and go on
        // collecting lines from later tests.
        BackendLog.OnLine -= Capture;
        BackendLog.ConsoleEnabled = m_ConsoleWas;
    }
}
