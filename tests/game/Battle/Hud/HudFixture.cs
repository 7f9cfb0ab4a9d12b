using System.Numerics;
using Korvale.Api.Match;
using Korvale.Battle.UI;
using Korvale.Engine;
using Korvale.Engine.Input;
using Korvale.Engine.Presentation;
using Korvale.Managers;
using Korvale.Testing;

namespace Korvale.Tests.Battle.Hud;

/// <summary>A headless engine with the battle HUD built and the scripted pointer (the first touch).</summary>
internal sealed class HudFixture : IDisposable
{
    public HudFixture()
    {
        H = new EngineHarness();
        P = PresentationSystem.Of(H.Engine);
        Pointer = new ScriptedPointer(H);
        Data = H.Create<DataManager>("Data");
        Data.LoadAbilities(
            $"{StrikeId}[{Strike}|2|120|N|1|1|1|0|0|strike|0|#" +
            $"{MendId}[{Mend}|2|-80|N|1|3|1|0|0|mend|0|#" +
            $"{SweepId}[{Sweep}|3|90|N|1|2|1|0|0|sweep|0|#" +
            $"{NovaId}[{Nova}|4|300|y|1|4|1|0|0|nova|0|#");
        Hud = BattleHudBuilder.Build();
        H.Step();
    }

    // Attack on the same lane, support on any lane, attack on the lane and its neighbours, attack ultimate on all lanes.
    public const int Strike = 21;
    public const int Mend = 22;
    public const int Sweep = 23;
    public const int Nova = 24;
    public static readonly Guid StrikeId = new("c3c3c3c3-0000-4000-8000-000000000021");
    public static readonly Guid MendId = new("c3c3c3c3-0000-4000-8000-000000000022");
    public static readonly Guid SweepId = new("c3c3c3c3-0000-4000-8000-000000000023");
    public static readonly Guid NovaId = new("c3c3c3c3-0000-4000-8000-000000000024");

    public DataManager Data { get; }

    /// <summary>Casts the panels asked for: (ability idx, target lane).</summary>
    public List<(int idx, int lane)> Casts { get; } = new();

    /// <summary>
    /// Sets the panel of <paramref name="panelIndex"/> up for a hero standing in <paramref name="lane"/>: Strike and
    /// Mend in the slots, Sweep waiting, Nova as the ultimate.
    /// </summary>
    public UIBattleAbilities Panel(int panelIndex = 1, int lane = 1)
    {
        UIBattleAbilities panel = Hud.AbilitiesPanels[panelIndex];
        panel.SetupAbilities(
            [new TeamHeroAbilitySetup { Idx = Strike }, new TeamHeroAbilitySetup { Idx = Nova },
             new TeamHeroAbilitySetup { Idx = Mend }, new TeamHeroAbilitySetup { Idx = Sweep }],
            () => lane, (idx, target) => Casts.Add((idx, target)));
        return panel;
    }

    /// <summary>Gives every slot of a panel the AP value a battle state would bring.</summary>
    public static void Ap(UIBattleAbilities panel, int ap)
    {
        panel.abilitySlot1!.OnApUpdated(ap);
        panel.abilitySlot2!.OnApUpdated(ap);
        panel.ultSlot!.OnApUpdated(ap);
    }

    public UITargetPopup Popup => Hud.TargetPopup!;

    /// <summary>Records the popup's static events while alive.</summary>
    public sealed class PopupEvents : IDisposable
    {
        public List<string> Log { get; } = new();

        public PopupEvents()
        {
            UITargetPopup.OnCanTarget += CanTarget;
            UITargetPopup.OnTarget += Target;
            UITargetPopup.OnStopTarget += StopTarget;
            UITargetPopup.OnPopupHide += PopupHide;
        }

        private void CanTarget(int lane, bool remote) => Log.Add($"can {lane} {(remote ? "rival" : "own")}");
        private void Target(int lane, bool remote) => Log.Add($"target {lane} {(remote ? "rival" : "own")}");
        private void StopTarget(int lane, bool remote) => Log.Add($"stop {lane} {(remote ? "rival" : "own")}");
        private void PopupHide() => Log.Add("hide");

        public void Dispose()
        {
            UITargetPopup.OnCanTarget -= CanTarget;
            UITargetPopup.OnTarget -= Target;
            UITargetPopup.OnStopTarget -= StopTarget;
            UITargetPopup.OnPopupHide -= PopupHide;
        }
    }

    public EngineHarness H { get; }
    public PresentationSystem P { get; }
    public ScriptedPointer Pointer { get; }
    public SimulatedInput Input => Pointer.Input;
    public BattleUIManager Hud { get; }

    /// <summary>Moves over the widget, presses and releases (three frames), then parks the mouse in a corner.</summary>
    public void Click(Component c)
    {
        Pointer.Click(c);
        Pointer.MoveTo(new Vector2(2, 2));
    }

    public void Dispose()
    {
        // Scene singletons keep their instance until it is destroyed; the next test's HUD must not meet this one.
        Component.Destroy(Hud.SceneObject);
        Component.Destroy(Data.SceneObject);
        H.Step();
        H.Dispose();
    }
}
