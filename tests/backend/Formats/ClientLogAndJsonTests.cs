/*
 * Checks how CLogger hands lines to its host and how Serializer turns objects into JSON and UTF-8
 * bytes and back. CLogger.Sink is static, so the constructor swaps in a recorder that fills
 * m_Lines, and Dispose puts the earlier sink back. xUnit builds a new instance per test case,
 * which is why the list starts empty. The JSON tests read the same list, because some Serializer
 * calls report bad input as log lines while others throw.
 */
using System.Reflection;
using OrvoClient;
using OrvoClient.Api;

namespace Orvo.Tests.Formats;

public sealed class ClientLogAndJsonTests : IDisposable
{
    private readonly List<(CLogLevel Level, string Message)> m_Lines = [];
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the sink that was set
    /// before the recorder replaced it.
    /// </summary>
    private readonly Action<CLogLevel, string>? m_SinkWas = CLogger.Sink;

    public ClientLogAndJsonTests() => CLogger.Sink = (level, text) => m_Lines.Add((level, text));

    public void Dispose() => CLogger.Sink = m_SinkWas;

    [Theory]
    [InlineData(CLogLevel.Warning)]
    [InlineData(CLogLevel.Error)]
    [InlineData(CLogLevel.Info)]
    public void LinesReachTheHostsSinkAtTheirLevel(CLogLevel level)
    {
        CLogger.LogLogic(level, 42);
        Assert.Equal([(level, "42")], m_Lines);
    }

    [Fact]
    public void ShortcutsAndUnknownLevels()
    {
        // Levels outside the enum are dropped without a line: neither 3 nor -1 shows up in the
        // expected list below.
        CLogger.LogLogic((CLogLevel)3, "nothing");
        CLogger.LogLogic((CLogLevel)(-1), "nothing");
        CLogger.Log("i");
        CLogger.LogWarning("w");
        // A null message still produces a line, with an empty text.
        CLogger.LogError(null);
        Assert.Equal([(CLogLevel.Info, "i"), (CLogLevel.Warning, "w"), (CLogLevel.Error, "")], m_Lines);
    }

    [Fact]
    public void AFailingSinkOrNoneNeverFailsTheLogger()
    {
        // No assert is needed: an exception that got out of LogError would fail the test.
        CLogger.Sink = (_, _) => throw new InvalidOperationException("broken sink");
        CLogger.LogError("lost");
        CLogger.Sink = null;
        CLogger.LogError("nowhere");
    }

    // The client and the stand-in server run without the game engine: log, clocks and settings come from the host.
    [Theory]
    [InlineData(typeof(OrvoClient.Client))]
    [InlineData(typeof(Korvale.LocalBackend.LocalBackend))]
    public void TheClientAndTheLocalBackendLoadNoEngine(Type type)
    {
        AssemblyName[] references = type.Assembly.GetReferencedAssemblies();
        // "Korvale" is compared whole because a prefix test would also reject names such as
        // Korvale.LocalBackend.
        Assert.DoesNotContain(references, r => r.Name!.StartsWith("Korvale.Engine", StringComparison.Ordinal) || r.Name == "Korvale");
    }

    public class WalletData
    {
        public int credit;
        public FriendState State { get; set; }
    }

    [Fact]
    public void JsonIncludesPublicFieldsWithExactNamesAndNumericEnums()
    {
        byte[] data = Serializer.Serialize(new WalletData { credit = 5, State = FriendState.Blocked });
        Assert.Equal("{\"State\":3,\"credit\":5}", Serializer.FromByteArrayToString(data));
        Assert.Equal(5, Serializer.Deserialize<WalletData>(data)!.credit);
        // Names match by exact case, so "Credit" is ignored and credit keeps 0.
        Assert.Equal(0, Serializer.FromJsonString<WalletData>("{\"Credit\":5}")!.credit);
        Assert.Equal("{\"State\":0,\"credit\":7}", Serializer.ToJsonString(new WalletData { credit = 7 }));
        // The byte overload throws and logs nothing, whereas FromJsonString logs and returns null.
        Assert.Throws<System.Text.Json.JsonException>(() => Serializer.Deserialize<WalletData>(Serializer.StringToByteArray("{oops")));
        Assert.Empty(m_Lines);
    }

    [Fact]
    public void InvalidJsonLogsTwoErrorsAndGivesDefault()
    {
        Assert.Null(Serializer.FromJsonString<WalletData>("{oops"));
        Assert.Equal(2, m_Lines.Count);
        Assert.Equal((CLogLevel.Error, "*** INVALID JSON DATA RECEIVED: {oops"), m_Lines[0]);
        Assert.Equal(CLogLevel.Error, m_Lines[1].Level);
        Assert.NotEmpty(m_Lines[1].Message);
    }

    [Fact]
    public void JsonThatCannotBeWrittenLogsAndGivesNull()
    {
        var loop = new Loop();
        // An object that refers to itself has no finite JSON form, which forces the write to fail.
        loop.Next = loop;
        Assert.Null(Serializer.ToJsonString(loop));
        Assert.Equal(CLogLevel.Error, Assert.Single(m_Lines).Level);
    }

    public class Loop
    {
        public Loop? Next { get; set; }
    }

    [Fact]
    public void Utf8Helpers()
    {
        Assert.Empty(Serializer.StringToByteArray(""));
        Assert.Equal([0xC3, 0xA9], Serializer.StringToByteArray("é"));
        // 0xFF cannot occur in UTF-8, so it decodes to the replacement character instead of
        // throwing.
        Assert.Equal("a\uFFFD", Serializer.FromByteArrayToString([0x61, 0xFF]));
    }
}
