using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Input;
using Korvale.Engine.Presentation;
using Korvale.SceneBuilders;
using Korvale.Testing;
using Korvale.UI;

namespace Korvale.Tests.Foundation;

/// <summary>A headless engine with the kept managers and the popup built, and the scripted pointer.</summary>
internal sealed class PopupFixture : IDisposable
{
    public PopupFixture()
    {
        H = new EngineHarness();
        P = PresentationSystem.Of(H.Engine);
        Pointer = new ScriptedPointer(H);
        Kept = KeptManagers.Build();
        Popup = UIPopup.Instance ?? throw new InvalidOperationException("No popup.");
        H.Step();
    }

    public EngineHarness H { get; }
    public PresentationSystem P { get; }
    public ScriptedPointer Pointer { get; }
    public SimulatedInput Input => Pointer.Input;
    public SceneObject Kept { get; }
    public UIPopup Popup { get; }

    public string? Message => Popup.promptMessage!.Text;
    public bool YesShown => Popup.btnYes!.SceneObject.ActiveInHierarchy;
    public bool NoShown => Popup.btnNo!.SceneObject.ActiveInHierarchy;
    public string? YesText => Popup.textYes!.Text;
    public string? NoText => Popup.textNo!.Text;
    public bool InputShown => Popup.inputPanel!.ActiveInHierarchy;
    public bool PromptShown => Popup.promptPanel!.ActiveInHierarchy;
    public bool Quit => H.Engine.App.IsQuitRequested;

    /// <summary>Steps past the fade-in (0.5 s) so the buttons are at full size.</summary>
    public void Settle() => H.StepSeconds(0.6);

    public void ClickYes() => Click(Popup.btnYes!);

    public void ClickNo() => Click(Popup.btnNo!);

    /// <summary>Moves the mouse over the widget, presses and releases (three frames).</summary>
    public void Click(Component c)
    {
        Pointer.Click(c);
        Input.MousePosition = new Vector2(5, 5);
    }

    public void Type(string text)
    {
        Popup.inputField!.Text = text;
    }

    public void Dispose() => H.Dispose();
}
