using Korvale.Managers;
using Korvale.UI;

namespace Korvale.Tests.Support;

/// <summary>What the popup shows, read as the player sees it: which view is up, its texts and buttons.</summary>
public sealed class PopupView(UIPopup popup)
{
    public UIPopup Popup { get; } = popup;

    /// <summary>The canvas is up (any view, also while it fades out).</summary>
    public bool IsUp => Popup.IsActive;

    /// <summary>The message of the prompt view while it is up, else null.</summary>
    public string? Message => IsUp && Popup.promptPanel!.ActiveInHierarchy ? Popup.promptMessage!.Text : null;

    /// <summary>The fatal error (a message with the single "OK"), null when none is up.</summary>
    public string? Error => Message != null && YesText == "OK" && YesShown && !NoShown ? Message : null;

    /// <summary>The lost-connection prompt is up (its one button leads back, it never quits).</summary>
    public bool LossShown =>
        Message == ConnectionLoss.LostText && YesText == ConnectionLoss.OkText && YesShown && !NoShown;

    /// <summary>The name prompt is up.</summary>
    public bool AskingForName => IsUp && Popup.inputPanel!.ActiveInHierarchy && Popup.inputPanelTitle!.Text == "Enter Your Name";

    /// <summary>The loading view (message and turning spinner) is up.</summary>
    public bool LoadingShown => IsUp && Popup.promptMessage!.Text == UIPopup.PleaseWaitText && Popup.IsLoading;

    public bool YesShown => Popup.btnYes!.SceneObject.ActiveInHierarchy;
    public bool NoShown => Popup.btnNo!.SceneObject.ActiveInHierarchy;
    public string? YesText => Popup.textYes!.Text;
    public string? NoText => Popup.textNo!.Text;
}
