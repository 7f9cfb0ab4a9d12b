/*
 * Feeds generated byte buffers to BytesReader and to BytesSerializer, and fails when an exception
 * other than the two accepted kinds gets out. s_Piece makes fragments and s_Data joins them into
 * one buffer. One test runs the s_Reads delegates over a buffer, the other deserializes it as the
 * record types that s_Records finds by reflection. A read that succeeds on noise is fine, since
 * returned values are not checked.
 */
using System.Reflection;
using System.Text;
using CsCheck;
using Orvo.Core;
using OrvoClient.Api.Data;

namespace Orvo.Tests.Formats;

/// <summary>Whatever a peer sends, reading it fails only as out-of-range or as bad text.</summary>
public class CorruptDataPropertyTests
{
    // Pieces that look like the format (small counts, Guid and date texts) so reads get past the first
    // count, mixed with plain noise and the odd huge or negative count.
    private static readonly Gen<byte[]> s_Piece = Gen.Frequency(
        (3, Gen.Int[-2, 40].Select(BitConverter.GetBytes)),
        (2, Gen.UShort[0, 12].Select(BitConverter.GetBytes)),
        (1, Gen.Int.Select(BitConverter.GetBytes)),
        (1, Gen.Guid.Select(g => Framed(g.ToString()))),
        (1, Gen.Const(Framed("03/07/2025 14:05:09"))),
        (3, Gen.Byte.Array[0, 12]));

    /// <summary>
    /// Zero pieces are allowed, so the empty buffer is tested too. Static initializers run in
    /// textual order, so s_Piece has to stay above this field.
    /// </summary>
    private static readonly Gen<byte[]> s_Data = s_Piece.Array[0, 16].Select(p => p.SelectMany(b => b).ToArray());

    /// <summary>
    /// The prefix counts characters, which equals the byte count only for ASCII text like that used
    /// here: the 19-character date gets a prefix of 19 and then 19 bytes.
    /// </summary>
    private static byte[] Framed(string text) => [.. BitConverter.GetBytes(text.Length), .. Encoding.UTF8.GetBytes(text)];

    private static readonly Func<BytesReader, object?>[] s_Reads =
    [
        r => r.ReadInt(), r => r.ReadUInt(), r => r.ReadLong(), r => r.ReadULong(), r => r.ReadShort(),
        r => r.ReadUShort(), r => r.ReadSByte(), r => r.ReadByte(), r => r.ReadBool(), r => r.ReadFloat(),
        r => r.ReadVector3(), r => r.ReadVector2(), r => r.ReadString(), r => r.ReadGuid(), r => r.ReadGuidNullable(),
        r => r.ReadDateTime(), r => r.ReadDateTimeNullable(), r => r.ReadStringArray(), r => r.ReadGuidArray(),
        r => r.ReadVector3Array(), r => r.ReadVector2Array(), r => r.ReadBoolArray(), r => r.ReadSByteArray(),
        r => r.ReadShortArray(), r => r.ReadUShortArray(), r => r.ReadIntArray(), r => r.ReadUIntArray(),
        r => r.ReadLongArray(), r => r.ReadULongArray(), r => r.ReadFloatArray(), r => r.ReadByteArray(),
        r => r.ReadRemainingBytes(),
    ];

    private static bool IsDocumented(Exception e) => e is ArgumentOutOfRangeException or FormatException;

    [Fact]
    public void ReaderFailsOnlyWithDocumentedErrors()
    {
        s_Data.Sample(data =>
        {
            // Read the whole buffer through each read in turn, and through all of them in rotation.
            for (int start = 0; start <= s_Reads.Length; start++)
            {
                var reader = new BytesReader(data);
                // The cap ends the loop even if reads consume nothing. With 32 delegates, 64 steps
                // make two full rotations.
                for (int step = 0; step < 64; step++)
                {
                    // A start below the array's length repeats that one read; the extra last start
                    // goes through the array in order.
                    var read = s_Reads[start == s_Reads.Length ? step % s_Reads.Length : start];
                    try
                    {
                        read(reader);
                    }
                    catch (Exception e) when (IsDocumented(e))
                    {
                        // Leaves only the step loop; the next start gets a fresh reader on the
                        // same data.
                        break;
                    }
                    // Tested after the read, so an empty buffer still meets one read per start.
                    if (reader.AvailableBytes == 0)
                        break;
                }
            }
        }, iter: 3000);
    }

    /// <summary>
    /// Closes Reader over the public classes in Session's namespace except MatchRoom, so a class
    /// added there is tested with no change here.
    /// </summary>
    private static readonly Func<BytesSerializer, byte[], object>[] s_Records = typeof(Session).Assembly.GetTypes()
        .Where(t => t.Namespace == typeof(Session).Namespace && t.IsClass && t.IsPublic && t != typeof(MatchRoom))
        .Select(t => (Func<BytesSerializer, byte[], object>)typeof(CorruptDataPropertyTests)
            .GetMethod(nameof(Reader), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(t).Invoke(null, null)!)
        .ToArray();

    /// <summary>
    /// Returns a typed delegate, so Deserialize is not called through reflection at test time.
    /// Otherwise its exceptions would arrive wrapped in TargetInvocationException and IsDocumented
    /// would not recognise them.
    /// </summary>
    private static Func<BytesSerializer, byte[], object> Reader<T>() => (s, d) => s.Deserialize<T>(d)!;

    [Fact]
    public void SerializerFailsOnlyWithDocumentedErrors()
    {
        // Guards against a type filter that finds too little, which would let the sample pass with
        // hardly anything read.
        Assert.True(s_Records.Length >= 21);
        // The samples run on several threads, and a serializer belongs to one.
        using var serializers = new ThreadLocal<BytesSerializer>(() => new BytesSerializer());
        s_Data.Sample(data =>
        {
            // The thread's serializer is used again after failed reads, so a failure must not
            // spoil the reads that follow.
            BytesSerializer serializer = serializers.Value!;
            foreach (var read in s_Records)
            {
                try
                {
                    read(serializer, data);
                }
                catch (Exception e) when (IsDocumented(e))
                {
                }
            }
        }, iter: 3000);
    }
}
