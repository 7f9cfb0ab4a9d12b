using Korvale.Engine.Input;
using Korvale.Engine.UI;
using Korvale.UI;

namespace Korvale.Tests.Frontend.Screens;

/// <summary>Escape is the device's back on the screens of squad select that have a Back button.</summary>
public sealed class EscapeBackTests : IDisposable
{
    private readonly ScreensFixture m_Fx = new(loadData: false);

    public void Dispose() => m_Fx.Dispose();

    [Fact]
    public void EscapePressesBackOnTheSettingsStatisticsAndTutorialScreensButNotUnderAPrompt()
    {
        SquadScreensBuilder.Screens screens = SquadScreensBuilder.Build();
        m_Fx.H.Step();
        foreach (AUIScreen screen in new AUIScreen[] { screens.Settings, screens.Stats, screens.Tutorial })
        {
            screen.ShowScreen();
            m_Fx.H.Step(2);
            Canvas canvas = screen.GetComponent<Canvas>()!;

            // a prompt over the screen keeps the key until it goes; its OK is its way out
            m_Fx.Popup.ShowPrompt("Hero unlocked!", "OK", null, null, true);
            m_Fx.H.Step(2);
            UIDriver.PressKey(m_Fx.H.Engine, Key.Escape);
            Assert.True(canvas.Enabled, screen.GetType().Name + " stays under the prompt");
            m_Fx.H.StepSeconds(1);
            Assert.False(m_Fx.Popup.IsActive);

            UIDriver.PressKey(m_Fx.H.Engine, Key.Escape);
            Assert.False(canvas.Enabled, screen.GetType().Name + " goes back on Escape");
        }
    }
}
