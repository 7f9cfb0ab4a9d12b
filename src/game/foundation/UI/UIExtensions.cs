using System.Globalization;

namespace Korvale.UI;

public static class UIExtensions
{
    /// <summary>Thousands with a "k": 1500 is "1.5k", 999 is "0.999k" (general format, current culture).</summary>
    public static string Abbreviate(int number) => (number / 1000f).ToString(CultureInfo.CurrentCulture) + "k";
}
