/*
 * Selects whether an image draws whole or only its fill amount's share.
 */
namespace Korvale.Engine.UI;

public enum ImageType
{
    Simple,
    Filled,
}
