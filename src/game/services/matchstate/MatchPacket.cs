namespace Korvale.Api.Match;

/// <summary>A received game packet: its game code and payload (an empty array when there is none).</summary>
public readonly struct MatchPacket
{
    public MatchPacket(sbyte code, byte[] data)
    {
        Code = code;
        Data = data;
    }

    public sbyte Code { get; }
    public byte[] Data { get; }
}
