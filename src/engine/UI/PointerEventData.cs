using System.Numerics;

namespace Korvale.Engine.UI;

/// <summary>The pointer as the handlers of this frame's events see it (screen pixels, y down). Reused every frame.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>The object the pointer is over (the raycast hit), or null.</summary>
    public SceneObject? PointerEnter { get; internal set; }

    /// <summary>The object that took the press, or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object receiving drag events, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }

    /// <summary>The raycast hit graphic under the pointer this frame.</summary>
    public Graphic? Hit { get; internal set; }
}
