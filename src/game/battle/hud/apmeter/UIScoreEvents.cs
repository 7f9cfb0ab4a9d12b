using System.Numerics;
using Korvale.Engine;
using Korvale.Engine.Tweens;
using Korvale.Engine.UI;

namespace Korvale.Battle.UI;

/// <summary>
/// Short knock-out texts on one side of the screen. Each text slides in from off-side, stays, and slides
/// back out; when every slot is busy a new text is dropped rather than queued.
/// </summary>
public sealed class UIScoreEvents : Component
{
    private const float m_xOffset = 350f;
    private const int m_displayTime = 3000;
    // A little longer than the 0.5 s slides, so a slide has always finished when the wait ends.
    private const int m_animationTime = 502;
    private const float SlideSeconds = 0.5f;

    /// <summary>This instance sits on the rival's side (texts come in from the right).</summary>
    public bool m_isRemote;

    /// <summary>The slots for texts shown at the same time.</summary>
    public Label[] eventTexts = [];

    private Vector3[] m_originPos = [];
    private Vector3[] m_targetPos = [];
    private Transform[] m_transforms = [];
    private int m_activeEvents;

    /// <summary>Texts in use right now.</summary>
    public int ActiveEvents => m_activeEvents;

    protected override void OnCreated()
    {
        float offset = m_isRemote ? m_xOffset : -m_xOffset;
        int n = eventTexts.Length;
        m_originPos = new Vector3[n];
        m_targetPos = new Vector3[n];
        m_transforms = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            Transform t = eventTexts[i].Transform;
            Vector3 rest = t.LocalPosition;
            Vector3 origin = rest + new Vector3(offset, 0, 0);
            t.LocalPosition = origin;
            m_transforms[i] = t;
            m_originPos[i] = origin;
            m_targetPos[i] = rest;
            eventTexts[i].Disable();
        }
    }

    /// <summary>Shows <paramref name="text"/> in the first free slot (fire and forget).</summary>
    public void ShowEvent(string text) => ShowEventAsync(text).Forget(nameof(UIScoreEvents));

    private async Task ShowEventAsync(string text)
    {
        if (m_activeEvents >= eventTexts.Length) return;

        int index = 0;
        for (int i = 0; i < eventTexts.Length; i++)
        {
            if (!eventTexts[i].Enabled)
            {
                index = i;
                break;
            }
        }

        Label label = eventTexts[index];
        label.Enable();
        label.Text = text;
        m_activeEvents++;

        AnimateText(index, true);
        await Tasks.Delay(m_animationTime);
        await Tasks.Delay(m_displayTime);
        if (IsDestroyed) return;

        AnimateText(index, false);
        await Tasks.Delay(m_animationTime);
        if (IsDestroyed) return;
        m_activeEvents--;
        label.Disable();
    }

    /// <summary>Slides text <paramref name="index"/> in to its resting place, or back out to its off-side start.</summary>
    public void AnimateText(int index, bool show)
    {
        Transform t = m_transforms[index];
        t.KillTweens();
        if (show)
        {
            t.LocalPosition = m_originPos[index];
            t.TweenLocalMove(m_targetPos[index], SlideSeconds).SetEase(Ease.InOutBounce);
        }
        else
        {
            t.LocalPosition = m_targetPos[index];
            t.TweenLocalMove(m_originPos[index], SlideSeconds);
        }
    }
}
