/*
 * Pins down how Serializer turns battle messages into records and requests into text. Setups and
 * states are binary, cast and revive notices are comma-separated text, and results are JSON; the
 * helpers from Wire and BattleMessages build the input. Failure differs by format: an unreadable
 * setup or state comes back as zeros with a null Players array, an unreadable result has an
 * unknown reason and no winners, and a malformed notice throws. State decoding shares a reader and
 * reuses arrays between calls, so some tests decode several messages in a row to show that nothing
 * carries over.
 */
using System.Text;
using Korvale.Api;
using Korvale.Api.Match;
using Korvale.Enums;
using Korvale.Tests.Support;
using static Korvale.Tests.Support.Wire;

namespace Korvale.Tests.Services.Codecs;

public class BattleCodecTests
{
    private static readonly Guid s_PlayerA = new("11111111-2222-3333-4444-555555555555");
    private static readonly Guid s_HeroA = new("bbc7fe7c-552f-4a7f-944f-f1199ce7733b");
    private static readonly Guid s_AbilityA = new("0a0b0c0d-0e0f-4011-8213-141516171819");

    [Fact]
    public void SetupDecodesEveryFieldAndReadsOnPastAnEmptyAbilityId()
    {
        // Layout: three limits and the player count; per player an id, Idx and hero count; per
        // hero an id, Idx, maximum health and ability count; per ability an id and Idx. An id
        // starts with its own count, so the lone 0 is a complete, empty id and the 5 after it is
        // already the Idx.
        byte[] data = Join(
            Ints(10, 3, 4, 1),
            Guid(s_PlayerA), Ints(7, 1),
            Guid(s_HeroA), Ints(2, 900, 2),
            Ints(0), Ints(5),                 // ability Id with count 0: the empty Guid, decoding goes on
            Guid(s_AbilityA), Ints(6),
            Hex("de ad be ef"));              // trailing bytes are ignored

        BattleSetup setup = Serializer.DeserializeBattleSetup(data);

        Assert.Equal((10, 3, 4), (setup.MaxAP, setup.MaxLanes, setup.MaxTokens));
        PlayerSetup player = Assert.Single(setup.Players!);
        Assert.Equal((s_PlayerA, 7), (player.Id, player.Idx));
        TeamHeroSetup hero = Assert.Single(player.Team!);
        Assert.Equal((s_HeroA, 2, 900), (hero.Id, hero.Idx, hero.MaxHealth));
        // System.Guid is written out because the bare name Guid is also the helper method used
        // above to build the bytes.
        Assert.Equal([(System.Guid.Empty, 5), (s_AbilityA, 6)], hero.Abilities!.Select(a => (a.Id, a.Idx)));
    }

    [Fact]
    public void SetupWithNoPlayersHasAnEmptyArray()
    {
        // Integers are little-endian, so 0a000000 is 10. The last one is the player count of 0,
        // which gives an empty array; null is kept for failures.
        BattleSetup setup = Serializer.DeserializeBattleSetup(Hex("0a000000 03000000 04000000 00000000"));

        Assert.Equal((10, 3, 4), (setup.MaxAP, setup.MaxLanes, setup.MaxTokens));
        Assert.NotNull(setup.Players);
        Assert.Empty(setup.Players);
    }

    [Fact]
    public void StateCarriesTheShieldBeforeTheStatusBits()
    {
        // Time 120; one player: Idx 1, Ap 5, Tokens 2, one hero: 2, 500, 30, shield 40, status 8, -1.
        byte[] data = Hex(
            "78000000 01000000" +
            "01000000 05000000 02000000 01000000" +
            "02000000 f4010000 1e000000 28000000 08000000 ffffffff");

        BattleState state = Serializer.DeserializeBattleState(data);

        Assert.Equal(120, state.Time);
        PlayerState player = Assert.Single(state.Players!);
        Assert.Equal((1, 5, 2), (player.Idx, player.Ap, player.Tokens));
        HeroState hero = Assert.Single(player.Heroes!);
        Assert.Equal((2, 500, 30), (hero.Idx, hero.Health, hero.Ultimate));
        // 28000000 is 40. Shield and status have different values, so reading them in the wrong
        // order would give 8 here.
        Assert.Equal(40, hero.Shield);
        Assert.Equal(8, hero.StatusEffect);
        Assert.Equal(-1, hero.ApModifier);
    }

    [Fact]
    public void StateOfTwoPlayersWithThreeHeroesIs184Bytes()
    {
        byte[] data = BattleMessages.State(time: 90, players: 2, heroes: 3);
        // 8 bytes for time and player count, then per player 16 bytes of own fields and 3 heroes
        // of 24 bytes: 8 + 2 * (16 + 72) = 184.
        Assert.Equal(184, data.Length);

        BattleState state = Serializer.DeserializeBattleState(data);

        Assert.Equal(90, state.Time);
        Assert.Equal([0, 1], state.Players!.Select(p => p.Idx));
        Assert.All(state.Players!, p => Assert.Equal([10, 11, 12], p.Heroes!.Select(h => h.Idx)));
        Assert.Equal(1, state.Players![1].Heroes![2].Shield);
    }

    [Fact]
    public void StatesDecodeIntoReusedArraysWhileTheShapeHolds()
    {
        byte[] first = BattleMessages.State(time: 90, players: 2, heroes: 3);
        byte[] second = BattleMessages.State(time: 89, players: 2, heroes: 3);
        // Skips time, player count, the four player fields and the hero's Idx: offset 28, the
        // lowest byte of the health.
        second[4 + 4 + 4 * 4 + 4] = 0x2a;   // first player's first hero: health 42
        // Decoding the same shape once beforehand lets the arrays be created outside the
        // measurement.
        Serializer.DeserializeBattleState(first);

        // The counter covers this thread only, so tests running in parallel do not disturb it.
        // Nothing but the decode may stand between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        BattleState state = Serializer.DeserializeBattleState(second);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Zero bytes means that the arrays of an earlier decode were filled again. Code that keeps
        // a state past the next decode may therefore see its players and heroes change.
        Assert.Equal(0, allocated);
        Assert.Equal(89, state.Time);
        // Only the low byte was replaced, and the high byte 0x03 stays: 0x032a is 810, not 42.
        Assert.Equal(0x2a + 0x300, state.Players![0].Heroes![0].Health);
        Assert.Equal(800, state.Players[1].Heroes![0].Health);

        // A failed read between states, then other shapes: exact lengths every time, never old elements.
        Assert.Null(Serializer.DeserializeBattleState(first[..100]).Players);
        // The shapes shrink and grow in both players and heroes, so an array kept at its former
        // length would show up as missing or extra elements.
        foreach ((int players, int heroes) in new[] { (2, 2), (1, 3), (3, 1), (2, 3) })
        {
            BattleState next = Serializer.DeserializeBattleState(BattleMessages.State(7, players, heroes));
            Assert.Equal(Enumerable.Range(0, players), next.Players!.Select(p => p.Idx));
            Assert.All(next.Players!, p => Assert.Equal(Enumerable.Range(10, heroes), p.Heroes!.Select(h => h.Idx)));
        }
    }

    /// <summary>
    /// Each row breaks differently. The cut at 170 falls 10 bytes into the last hero, which starts
    /// at 160. Three heroes would need 72 bytes where only 24 are left. A count of int.MaxValue
    /// must be refused before an array of that size is made. Null is a failure, unlike an empty
    /// payload.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableStates => new()
    {
        { "cut in the middle of a hero", BattleMessages.State(90, 2, 3)[..170] },
        { "negative player count", Ints(90, -1) },
        { "hostile player count", Ints(90, int.MaxValue, 0, 0, 0) },
        { "hero count larger than the bytes left", Join(Ints(90, 1, 0, 0, 0, 3), Ints(1, 2, 3, 4, 5, 6)) },
        { "no data at all", null! },
    };

    [Theory]
    [MemberData(nameof(UnreadableStates))]
    public void UnreadableStateIsTheFailureRecord(string _, byte[] data)
    {
        BattleState state = Serializer.DeserializeBattleState(data);

        // Time is 0 even where 90 was readable, so a failed message never yields a half-filled
        // state.
        Assert.Equal(0, state.Time);
        Assert.Null(state.Players);
        // The shared reader recovers for the next message.
        Assert.Equal(90, Serializer.DeserializeBattleState(BattleMessages.State(90, 2, 3)).Time);
    }

    /// <summary>
    /// Bytes follow the bad hero and ability counts, so those rows do not simply end at the count.
    /// The last id has the right length but holds characters that are not hexadecimal.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableSetups => new()
    {
        { "cut inside the player id", Join(Ints(10, 3, 4, 1), Guid(s_PlayerA)[..20]) },
        { "hostile hero count", Join(Ints(10, 3, 4, 1), Guid(s_PlayerA), Ints(0, int.MaxValue), new byte[32]) },
        { "negative ability count", Join(Ints(10, 3, 4, 1), Guid(s_PlayerA), Ints(0, 1), Guid(s_HeroA), Ints(0, 100, -2), new byte[16]) },
        { "a 36-character id that is not a Guid", Join(Ints(10, 3, 4, 1), Text("zzzzzzzz-2222-3333-4444-555555555555"), Ints(0, 0)) },
    };

    [Theory]
    [MemberData(nameof(UnreadableSetups))]
    public void UnreadableSetupIsTheFailureRecord(string _, byte[] data)
    {
        BattleSetup setup = Serializer.DeserializeBattleSetup(data);

        // The limits 10, 3 and 4 come before the damage in each row, and they are dropped as well.
        Assert.Equal((0, 0, 0), (setup.MaxAP, setup.MaxLanes, setup.MaxTokens));
        Assert.Null(setup.Players);
    }

    /// <summary>
    /// A payload of no bytes is a valid message of zeros. Callers can tell it from a failure by
    /// Players, which is empty here and null there.
    /// </summary>
    [Fact]
    public void EmptyPayloadsAreZerosWithEmptyArraysNotFailures()
    {
        BattleSetup setup = Serializer.DeserializeBattleSetup([]);
        BattleState state = Serializer.DeserializeBattleState([]);

        Assert.Equal(0, setup.MaxAP);
        Assert.Empty(setup.Players!);
        Assert.Equal(0, state.Time);
        Assert.Empty(state.Players!);
    }

    [Fact]
    public void CastAndSwapRequestTextsAreExact()
    {
        string cast = Serializer.ConvertToTextJson(new RequestAbility { h = s_HeroA, a = s_AbilityA, t = 3 });
        string swap = Serializer.ConvertToTextJson(new RequestSwapCharacter { p = s_PlayerA, h = s_HeroA, i = 1, t = 2 });

        // A space follows each comma but no colon. The length is 6 + 36 + 8 + 36 + 7 + 1 + 1 = 95
        // bytes, one per character as the text is all ASCII.
        Assert.Equal("{\"h\":\"bbc7fe7c-552f-4a7f-944f-f1199ce7733b\", \"a\":\"0a0b0c0d-0e0f-4011-8213-141516171819\", \"t\":3}", cast);
        Assert.Equal(95, Encoding.UTF8.GetByteCount(cast));
        Assert.Equal("{\"p\":\"11111111-2222-3333-4444-555555555555\", \"h\":\"bbc7fe7c-552f-4a7f-944f-f1199ce7733b\", \"i\":1, \"t\":2}", swap);
        Assert.Equal(102, Encoding.UTF8.GetByteCount(swap));
    }

    [Fact]
    public void CastNoticeTakesTheFirstFourItems()
    {
        // The three ids are written with hyphens, as 32 bare digits and in braces, and all of
        // these forms must be read. The lane comes as the number 2, and the fifth item is ignored.
        byte[] notice = Encoding.UTF8.GetBytes($"{s_PlayerA},{s_HeroA:N},{{{s_AbilityA}}},2,extra");

        EnqueueAbility cast = Serializer.ConvertToEnqueueAbility(notice);

        Assert.Equal((s_PlayerA, s_HeroA, s_AbilityA, ELane.Center), (cast.p, cast.h, cast.a, cast.t));
    }

    /// <summary>
    /// Too few items, an empty hero id and a lane given as a word. Unlike the binary decoders these
    /// throw, so a caller has to be ready for a FormatException.
    /// </summary>
    [Theory]
    [InlineData("11111111-2222-3333-4444-555555555555,bbc7fe7c-552f-4a7f-944f-f1199ce7733b,0a0b0c0d-0e0f-4011-8213-141516171819")]
    [InlineData("11111111-2222-3333-4444-555555555555,,0a0b0c0d-0e0f-4011-8213-141516171819,1")]
    [InlineData("11111111-2222-3333-4444-555555555555,bbc7fe7c-552f-4a7f-944f-f1199ce7733b,0a0b0c0d-0e0f-4011-8213-141516171819,left")]
    public void MalformedCastNoticeThrows(string text)
    {
        Assert.ThrowsAny<FormatException>(() => Serializer.ConvertToEnqueueAbility(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void ReviveNoticeTakesPlayerAndHero()
    {
        ReviveCharacter revive = Serializer.ConvertToReviveCharacter(Encoding.UTF8.GetBytes($"{s_PlayerA},{s_HeroA},9"));

        Assert.Equal((s_PlayerA, s_HeroA), (revive.p, revive.i));
        // A player without a hero throws, whereas the surplus third item above did no harm.
        Assert.ThrowsAny<FormatException>(() => Serializer.ConvertToReviveCharacter(Encoding.UTF8.GetBytes(s_PlayerA.ToString())));
    }

    [Fact]
    public void BattleResultReadsEveryKey()
    {
        byte[] json = Encoding.UTF8.GetBytes(
            "{\"r\":3,\"w\":[\"" + s_PlayerA + "\"],\"c\":[{\"p\":\"" + s_PlayerA + "\",\"c\":250}],"
            + "\"cr\":[{\"p\":\"" + s_PlayerA + "\",\"t\":1,\"c\":150.5}],\"extra\":true}");

        BattleResult result = Serializer.DeserializeFromJsonBinary<BattleResult>(json);

        // Reasons and credit types travel as numbers: r 3 is opponent_defeated and t 1 is
        // FirstKill. Player ids stay strings here, and the unknown key "extra" is skipped.
        Assert.Equal(EMatchEndReason.opponent_defeated, result.r);
        Assert.Equal([s_PlayerA.ToString()], result.w!);
        Assert.Equal((s_PlayerA.ToString(), 250f), (result.c![0].p, result.c[0].c));
        Assert.Equal((ECreditType.FirstKill, 150.5f), (result.cr![0].t, result.cr[0].c));
    }

    /// <summary>
    /// Only the first row is a readable result, and its absent "w" still leaves the winners null. A
    /// null w therefore does not prove a failure; the reason is what sets a draw apart from the
    /// unreadable rows.
    /// </summary>
    [Theory]
    [InlineData("{\"r\":1,\"c\":[]}", EMatchEndReason.time_up)]   // no winners: a draw
    [InlineData("{\"R\":1,\"W\":[\"x\"]}", EMatchEndReason.unknown)] // keys match exactly
    [InlineData("not json", EMatchEndReason.unknown)]
    [InlineData("{\"r\":\"time_up\"}", EMatchEndReason.unknown)]      // reasons travel as numbers
    [InlineData("", EMatchEndReason.unknown)]
    public void BattleResultWithoutWinnersOrUnreadableHasNoWinners(string text, EMatchEndReason reason)
    {
        BattleResult result = Serializer.DeserializeFromJsonBinary<BattleResult>(Encoding.UTF8.GetBytes(text));

        Assert.Equal(reason, result.r);
        Assert.Null(result.w);
    }
}
