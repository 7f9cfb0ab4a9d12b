using System.Globalization;
using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>The priced unlock button: shows "unlock" with the credits icon and the hero's price.</summary>
public class UnlockButton : UIButton
{
    private const string m_PriceString = "unlock   <sprite=\"Credits_Icon\" index=0>{0}";

    private Label? m_PriceText;

    protected override void OnCreated()
    {
        base.OnCreated();
        m_PriceText = SceneObject.GetComponentInChildren<Label>(true);
    }

    /// <summary>The price label, looked up again when the caption was added after the button itself.</summary>
    public Label? PriceText => m_PriceText is { IsDestroyed: false } ? m_PriceText : m_PriceText = SceneObject.GetComponentInChildren<Label>(true);

    public void ShowButton(int price)
    {
        SceneObject.Enable();
        if (PriceText is { } label) label.Text = m_PriceString.FormatWith(price.ToString(CultureInfo.InvariantCulture));
    }

    public void ShowButton(int price, Vector3 position)
    {
        ShowButton(price);
        Transform.Position = position;
    }
}
