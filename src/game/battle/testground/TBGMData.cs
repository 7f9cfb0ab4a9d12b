/*
 * Holds the TBGMInfo entries in a list that starts empty, not null.
 */
namespace Korvale.TestGround;

public sealed class TBGMData
{
    public List<TBGMInfo> BGMList = [];
}
