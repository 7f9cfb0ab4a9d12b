using Korvale.Engine;
using OrvoClient;
using OrvoClient.Api;

namespace Orvo.Tests.Formats;

public sealed class ClientLogAndJsonTests : IDisposable
{
    private readonly List<LogEntry> m_lines = [];

    public ClientLogAndJsonTests() => Log.OnMessage += Capture;

    public void Dispose() => Log.OnMessage -= Capture;

    private void Capture(LogEntry entry) => m_lines.Add(entry);

    [Theory]
    [InlineData(CLogLevel.Warning, LogLevel.Warning)]
    [InlineData(CLogLevel.Error, LogLevel.Error)]
    [InlineData(CLogLevel.Info, LogLevel.Info)]
    public void Levels_map_to_the_engine_log(CLogLevel level, LogLevel expected)
    {
        CLogger.LogLogic(level, 42);
        Assert.Equal([new LogEntry(expected, "42")], m_lines);
    }

    [Fact]
    public void Shortcuts_and_unknown_levels()
    {
        CLogger.LogLogic((CLogLevel)3, "nothing");
        CLogger.LogLogic((CLogLevel)(-1), "nothing");
        CLogger.Log("i");
        CLogger.LogWarning("w");
        CLogger.LogError(null);
        Assert.Equal([new LogEntry(LogLevel.Info, "i"), new LogEntry(LogLevel.Warning, "w"), new LogEntry(LogLevel.Error, "")], m_lines);
    }

    public class WalletData
    {
        public int credit;
        public FriendState State { get; set; }
    }

    [Fact]
    public void Json_includes_public_fields_with_exact_names_and_numeric_enums()
    {
        byte[] data = Serializer.Serialize(new WalletData { credit = 5, State = FriendState.Blocked });
        Assert.Equal("{\"State\":3,\"credit\":5}", Serializer.FromByteArrayToString(data));
        Assert.Equal(5, Serializer.Deserialize<WalletData>(data)!.credit);
        Assert.Equal(0, Serializer.FromJsonString<WalletData>("{\"Credit\":5}")!.credit);
        Assert.Equal("{\"State\":0,\"credit\":7}", Serializer.ToJsonString(new WalletData { credit = 7 }));
        Assert.Throws<System.Text.Json.JsonException>(() => Serializer.Deserialize<WalletData>(Serializer.StringToByteArray("{oops")));
        Assert.Empty(m_lines);
    }

    [Fact]
    public void Invalid_json_logs_two_errors_and_gives_default()
    {
        Assert.Null(Serializer.FromJsonString<WalletData>("{oops"));
        Assert.Equal(2, m_lines.Count);
        Assert.Equal(new LogEntry(LogLevel.Error, "*** INVALID JSON DATA RECEIVED: {oops"), m_lines[0]);
        Assert.Equal(LogLevel.Error, m_lines[1].Level);
        Assert.NotEmpty(m_lines[1].Message);
    }

    [Fact]
    public void Json_that_cannot_be_written_logs_and_gives_null()
    {
        var loop = new Loop();
        loop.Next = loop;
        Assert.Null(Serializer.ToJsonString(loop));
        Assert.Equal(LogLevel.Error, Assert.Single(m_lines).Level);
    }

    public class Loop
    {
        public Loop? Next { get; set; }
    }

    [Fact]
    public void Utf8_helpers()
    {
        Assert.Empty(Serializer.StringToByteArray(""));
        Assert.Equal([0xC3, 0xA9], Serializer.StringToByteArray("é"));
        Assert.Equal("a\uFFFD", Serializer.FromByteArrayToString([0x61, 0xFF]));
    }
}
