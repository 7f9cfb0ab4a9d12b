using System.Globalization;
using Korvale.Engine.UI;

namespace Korvale.UI;

public static class UIExtensions
{
    /// <summary>Thousands with a "k": 1500 is "1.5k", 999 is "0.999k" (general format, current culture).</summary>
    public static string Abbreviate(int number) => (number / 1000f).ToString(CultureInfo.CurrentCulture) + "k";

    /// <summary>
    /// Enter in a focused field presses <paramref name="confirm"/> as a click would (nothing while the button is
    /// hidden or not interactable).
    /// </summary>
    public static void SubmitWith(this InputField? field, Button? confirm)
    {
        if (field == null || confirm == null) return;
        field.OnSubmitText.AddListener(_ => confirm.OnSubmit());
    }

    /// <summary>Gives the field the keyboard focus (typing goes into it at once); nothing when it is not interactable.</summary>
    public static void Focus(this InputField? field)
    {
        if (field == null || !field.IsInteractable()) return;
        EventSystem.Current?.SetSelectedGameObject(field.SceneObject);
        field.ActivateInputField();
    }
}
