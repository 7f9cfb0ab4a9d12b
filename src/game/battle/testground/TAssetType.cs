/*
 * Splits assets into two kinds, with Ingame as the default value.
 */
namespace Korvale.TestGround;

public enum TAssetType
{
    Ingame = 0,
    Extra = 1,
}
