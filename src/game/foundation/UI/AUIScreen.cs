using Korvale.Engine;
using Korvale.Engine.UI;

namespace Korvale.UI;

/// <summary>
/// Base of the menu screens and the tally screen. Screens change by canvas alone: hiding disables the canvas
/// and the screen object stays active, so its components keep running. <see cref="Setup"/> runs once, at the
/// screen's first frame.
/// </summary>
public abstract class AUIScreen : Component
{
    protected Canvas? m_Canvas;

    protected override void OnCreated()
    {
        m_Canvas = GetComponent<Canvas>();
    }

    protected override void OnFirstFrame()
    {
        Setup();
    }

    /// <summary>Wires the screen's buttons and fills it; run once per screen object.</summary>
    public abstract void Setup();

    public virtual void ShowScreen()
    {
        if (m_Canvas != null) m_Canvas.Enabled = true;
    }

    public void HideScreen()
    {
        if (m_Canvas != null) m_Canvas.Enabled = false;
    }
}
