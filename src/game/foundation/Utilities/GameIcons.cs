using Korvale.Engine.Art;
using Korvale.Engine.Rendering;

namespace Korvale.Utilities;

/// <summary>The placeholder looks of the game's two currency icons, which labels show inline by these names.</summary>
public static class GameIcons
{
    public const string Credits = "Credits_Icon";
    public const string Tokens = "Token_Icon";

    /// <summary>Gives both icons their look (a gold coin, a cyan diamond); styling again changes nothing.</summary>
    public static void Define()
    {
        PlaceholderArt.SetStyle(Credits, new PlaceholderStyle(Color.FromBytes(246, 196, 58), PlaceholderShape.Circle, "C"));
        PlaceholderArt.SetStyle(Tokens, new PlaceholderStyle(Color.FromBytes(64, 196, 230), PlaceholderShape.Diamond, "T"));
    }
}
