/*
 * Pairs a name with a sound event; as a struct, changing a copy leaves the list's entry unchanged.
 */
namespace Korvale.TestGround;

public record struct TBGMInfo(string Name, string SFXEvent);
