using System.Globalization;
using Korvale.Engine;
using Korvale.Engine.Rendering;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>The player icon, name and level widget.</summary>
public sealed class UIPlayerInfo : Component
{
    public Image? playerIcon;
    public Label? playerNameText;
    public Label? playerLevelText;

    public void Setup(Sprite? image, string? name, int level)
    {
        SetPlayerIcon(image);
        SetPlayerName(name);
        SetPlayerLevel(level);
    }

    public void SetPlayerIcon(Sprite? image)
    {
        if (playerIcon != null) playerIcon.Sprite = image;
    }

    /// <summary>Names are chosen by other players, so they are shown as typed, never as markup.</summary>
    public void SetPlayerName(string? name)
    {
        if (playerNameText != null) playerNameText.Text = name == null ? null : Label.Escape(name);
    }

    public void SetPlayerLevel(int level)
    {
        if (playerLevelText != null) playerLevelText.Text = level.ToString(CultureInfo.InvariantCulture);
    }
}
