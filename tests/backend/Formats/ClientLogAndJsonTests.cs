using System.Reflection;
using OrvoClient;
using OrvoClient.Api;

namespace Orvo.Tests.Formats;

public sealed class ClientLogAndJsonTests : IDisposable
{
    private readonly List<(CLogLevel Level, string Message)> m_lines = [];
    private readonly Action<CLogLevel, string>? m_sinkWas = CLogger.Sink;

    public ClientLogAndJsonTests() => CLogger.Sink = (level, text) => m_lines.Add((level, text));

    public void Dispose() => CLogger.Sink = m_sinkWas;

    [Theory]
    [InlineData(CLogLevel.Warning)]
    [InlineData(CLogLevel.Error)]
    [InlineData(CLogLevel.Info)]
    public void Lines_reach_the_hosts_sink_at_their_level(CLogLevel level)
    {
        CLogger.LogLogic(level, 42);
        Assert.Equal([(level, "42")], m_lines);
    }

    [Fact]
    public void Shortcuts_and_unknown_levels()
    {
        CLogger.LogLogic((CLogLevel)3, "nothing");
        CLogger.LogLogic((CLogLevel)(-1), "nothing");
        CLogger.Log("i");
        CLogger.LogWarning("w");
        CLogger.LogError(null);
        Assert.Equal([(CLogLevel.Info, "i"), (CLogLevel.Warning, "w"), (CLogLevel.Error, "")], m_lines);
    }

    [Fact]
    public void A_failing_sink_or_none_never_fails_the_logger()
    {
        CLogger.Sink = (_, _) => throw new InvalidOperationException("broken sink");
        CLogger.LogError("lost");
        CLogger.Sink = null;
        CLogger.LogError("nowhere");
    }

    // The client and the stand-in server run without the game engine: log, clocks and settings come from the host.
    [Theory]
    [InlineData(typeof(OrvoClient.Client))]
    [InlineData(typeof(Korvale.LocalBackend.LocalBackend))]
    public void The_client_and_the_local_backend_load_no_engine(Type type)
    {
        AssemblyName[] references = type.Assembly.GetReferencedAssemblies();
        Assert.DoesNotContain(references, r => r.Name!.StartsWith("Korvale.Engine", StringComparison.Ordinal) || r.Name == "Korvale");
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
        Assert.Equal((CLogLevel.Error, "*** INVALID JSON DATA RECEIVED: {oops"), m_lines[0]);
        Assert.Equal(CLogLevel.Error, m_lines[1].Level);
        Assert.NotEmpty(m_lines[1].Message);
    }

    [Fact]
    public void Json_that_cannot_be_written_logs_and_gives_null()
    {
        var loop = new Loop();
        loop.Next = loop;
        Assert.Null(Serializer.ToJsonString(loop));
        Assert.Equal(CLogLevel.Error, Assert.Single(m_lines).Level);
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
