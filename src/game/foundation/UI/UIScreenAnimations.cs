namespace Korvale.UI;

/// <summary>Holder for screen animations; no screen defines any yet.</summary>
public sealed class UIScreenAnimations
{
}
