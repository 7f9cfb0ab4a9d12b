/*
 * Writes and reads the session, room and battle state layouts field by field with a running offset
 * p. Numbers are 4-byte little-endian; ids, dates and strings are text behind a 4-byte byte count;
 * arrays are an element count followed by the elements. There are no field names or tags, so each
 * reader must take the fields in exactly the order its writer put them. The writers share one
 * scratch buffer and return a copy of the used part, while the readers are static and keep no
 * state.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Buffers.Text;
using System.Text;
using OrvoClient.Api.Data;

namespace Korvale.Bench;

/// <summary>The same layouts written out by hand, as the yardstick for the generated codecs.</summary>
public sealed class FormatsHandWritten
{
    /// <summary>
    /// For dates this gives invariant text such as 12/26/2026 09:30:00, 19 bytes long; fractions of
    /// a second are dropped.
    /// </summary>
    private static readonly StandardFormat s_Date = new('G');
    /// <summary>
    /// Scratch space for the writers, reused so that only the returned array is allocated. It does
    /// not grow, so a message must fit in 1024 bytes, and two writes must not overlap on one
    /// instance.
    /// </summary>
    private readonly byte[] m_Buffer = new byte[1024];

    public byte[] WriteSession(Session s)
    {
        Span<byte> b = m_Buffer;
        int p = WriteGuid(b, 0, s.Id);
        p = WriteGuid(b, p, s.Token);
        // The text goes in first, 4 bytes ahead, because its length is known only after
        // formatting; the count is then filled in before it.
        Utf8Formatter.TryFormat(s.Expire, b[(p + 4)..], out int n, s_Date);
        BinaryPrimitives.WriteInt32LittleEndian(b[p..], n);
        p += 4 + n;
        return b[..p].ToArray();
    }

    public static Session ReadSession(byte[] data)
    {
        ReadOnlySpan<byte> b = data;
        int p = 0;
        // Initializers run in the order written, and each ReadGuid moves p on, so swapping the two
        // would swap the ids.
        var s = new Session { Id = ReadGuid(b, ref p), Token = ReadGuid(b, ref p) };
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[p..]);
        Utf8Parser.TryParse(b.Slice(p + 4, n), out DateTime expire, out _, 'G');
        s.Expire = expire;
        return s;
    }

    /// <summary>
    /// Presence must not be null, since its length is written unconditionally; an empty array
    /// writes a count of 0 and no members.
    /// </summary>
    public byte[] WriteRoom(RoomData r)
    {
        Span<byte> b = m_Buffer;
        b[0] = r.Public ? (byte)1 : (byte)0;
        int p = WriteGuid(b, 1, r.Ticket);
        p = WriteString(b, p, r.Label);
        BinaryPrimitives.WriteInt32LittleEndian(b[p..], (int)r.State);
        BinaryPrimitives.WriteUInt32LittleEndian(b[(p + 4)..], r.Min);
        BinaryPrimitives.WriteUInt32LittleEndian(b[(p + 8)..], r.Max);
        BinaryPrimitives.WriteInt32LittleEndian(b[(p + 12)..], r.Presence!.Length);
        // Steps over the four numbers just written at p, p + 4, p + 8 and p + 12.
        p += 16;
        foreach (RoomPresence m in r.Presence)
        {
            p = WriteGuid(b, p, m.Id);
            p = WriteString(b, p, m.Name);
            p = WriteString(b, p, m.UserName);
        }
        return b[..p].ToArray();
    }

    public static RoomData ReadRoom(byte[] data)
    {
        ReadOnlySpan<byte> b = data;
        // Any non-zero byte reads as true, though WriteRoom writes only 0 or 1.
        var r = new RoomData { Public = b[0] != 0 };
        int p = 1;
        r.Ticket = ReadGuid(b, ref p);
        r.Label = ReadString(b, ref p);
        r.State = (RoomState)BinaryPrimitives.ReadInt32LittleEndian(b[p..]);
        r.Min = BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 4)..]);
        r.Max = BinaryPrimitives.ReadUInt32LittleEndian(b[(p + 8)..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 12)..]);
        p += 16;
        // The count sizes the array directly: 0 gives an empty array, and a negative count throws.
        var presence = new RoomPresence[count];
        for (int i = 0; i < count; i++)
            presence[i] = new RoomPresence { Id = ReadGuid(b, ref p), Name = ReadString(b, ref p), UserName = ReadString(b, ref p) };
        r.Presence = presence;
        return r;
    }

    /// <summary>
    /// Players and each player's Heroes must not be null. Player 1 of a state with three heroes
    /// each starts at 8 + 16 + 3 × 24 = 96.
    /// </summary>
    public byte[] WriteState(BenchBattleState s)
    {
        Span<byte> b = m_Buffer;
        BinaryPrimitives.WriteInt32LittleEndian(b, s.Time);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], s.Players!.Length);
        int p = 8;
        foreach (BenchPlayerState pl in s.Players)
        {
            BinaryPrimitives.WriteInt32LittleEndian(b[p..], pl.Idx);
            BinaryPrimitives.WriteInt32LittleEndian(b[(p + 4)..], pl.Ap);
            BinaryPrimitives.WriteInt32LittleEndian(b[(p + 8)..], pl.Tokens);
            BinaryPrimitives.WriteInt32LittleEndian(b[(p + 12)..], pl.Heroes!.Length);
            p += 16;
            foreach (BenchHeroState h in pl.Heroes)
            {
                BinaryPrimitives.WriteInt32LittleEndian(b[p..], h.Idx);
                BinaryPrimitives.WriteInt32LittleEndian(b[(p + 4)..], h.Health);
                BinaryPrimitives.WriteInt32LittleEndian(b[(p + 8)..], h.Ultimate);
                BinaryPrimitives.WriteInt32LittleEndian(b[(p + 12)..], h.StatusEffect);
                BinaryPrimitives.WriteInt32LittleEndian(b[(p + 16)..], h.Shield);
                BinaryPrimitives.WriteInt32LittleEndian(b[(p + 20)..], h.ApModifier);
                p += 24;
            }
        }
        return b[..p].ToArray();
    }

    public static BenchBattleState ReadState(byte[] data)
    {
        ReadOnlySpan<byte> b = data;
        var s = new BenchBattleState { Time = BinaryPrimitives.ReadInt32LittleEndian(b) };
        var players = new BenchPlayerState[BinaryPrimitives.ReadInt32LittleEndian(b[4..])];
        // Skips the time and the player count; the first player starts here.
        int p = 8;
        for (int i = 0; i < players.Length; i++)
        {
            var pl = new BenchPlayerState
            {
                Idx = BinaryPrimitives.ReadInt32LittleEndian(b[p..]),
                Ap = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 4)..]),
                Tokens = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 8)..]),
            };
            var heroes = new BenchHeroState[BinaryPrimitives.ReadInt32LittleEndian(b[(p + 12)..])];
            // Moves past the player's three fields and the hero count, which must be read before
            // this step.
            p += 16;
            for (int j = 0; j < heroes.Length; j++)
            {
                heroes[j] = new BenchHeroState
                {
                    Idx = BinaryPrimitives.ReadInt32LittleEndian(b[p..]),
                    Health = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 4)..]),
                    Ultimate = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 8)..]),
                    StatusEffect = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 12)..]),
                    Shield = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 16)..]),
                    ApModifier = BinaryPrimitives.ReadInt32LittleEndian(b[(p + 20)..]),
                };
                p += 24;
            }
            pl.Heroes = heroes;
            players[i] = pl;
        }
        s.Players = players;
        return s;
    }

    /// <summary>
    /// The 'D' form of a Guid is 36 ASCII characters, so the count can be written up front and the
    /// step is a constant 4 + 36.
    /// </summary>
    private static int WriteGuid(Span<byte> b, int p, Guid g)
    {
        BinaryPrimitives.WriteInt32LittleEndian(b[p..], 36);
        Utf8Formatter.TryFormat(g, b[(p + 4)..], out _, 'D');
        return p + 40;
    }

    /// <summary>
    /// Null is written like an empty string, with a count of 0, and so reads back as empty. The
    /// count is in UTF-8 bytes, not characters: "é" counts as 2.
    /// </summary>
    private static int WriteString(Span<byte> b, int p, string? s)
    {
        int n = Encoding.UTF8.GetBytes(s ?? "", b[(p + 4)..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[p..], n);
        return p + 4 + n;
    }

    /// <summary>
    /// Advances by the count found in the data rather than by a fixed 40. Text that does not parse
    /// yields an empty Guid, and p still moves on.
    /// </summary>
    private static Guid ReadGuid(ReadOnlySpan<byte> b, ref int p)
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[p..]);
        Utf8Parser.TryParse(b.Slice(p + 4, n), out Guid g, out _, 'D');
        p += 4 + n;
        return g;
    }

    /// <summary>
    /// A count that is negative or runs past the end of the data makes Slice throw.
    /// </summary>
    private static string ReadString(ReadOnlySpan<byte> b, ref int p)
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[p..]);
        string s = Encoding.UTF8.GetString(b.Slice(p + 4, n));
        p += 4 + n;
        return s;
    }
}
