using System.Numerics;
using Korvale.Engine.Input;

namespace Korvale.Engine.UI;

/// <summary>
/// Turns the pointer (the mouse, which is also the first touch) into UI events each frame: the top-most
/// raycast hit gets enter / exit, down on press, up and click on release (a click only when released over
/// the object that took the press), begin-drag / drag / end-drag once the pointer moved past the drag
/// threshold. Keeps the selected object; the submit key (Enter) goes to it; typed text goes to a focused
/// input field. The desktop's keys: Tab and Shift+Tab move the focus between the fields of the panel on
/// top; Escape (the pad's east button) is the device's back and presses the <see cref="Button.IsBack"/>
/// button on top; when a modal canvas closes leaving no shown widget selected, the field that had the focus
/// before it opened gets it back.
/// </summary>
public sealed class EventSystem
{
    private readonly UISystem m_Ui;
    private readonly PointerEventData m_Data = new();
    private readonly List<SceneObject> m_Hovered = new();
    private readonly List<SceneObject> m_NewHovered = new();
    private readonly List<List<Component>> m_HandlerLists = new();
    private int m_Depth;
    private SceneObject? m_Selected;

    /// <summary>The field focused last (kept so a closing popup can give the focus back).</summary>
    internal InputField? m_LastField;

    // the modal canvases open, bottom to top, each with the field focused when it opened
    private readonly List<(Canvas canvas, InputField? field)> m_Opened = new();
    private Canvas? m_TopModal;
    private readonly List<InputField> m_Fields = new();

    internal EventSystem(UISystem ui) => m_Ui = ui;

    /// <summary>The event system of the running engine.</summary>
    public static EventSystem? Current => Engine.Current?.FindHost<IUiHost>()?.Ui.Events;

    /// <summary>Pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>Whether pointer events are processed (tests and hosts can pause them).</summary>
    public bool Enabled { get; set; } = true;

    public PointerEventData Pointer => m_Data;

    public SceneObject? CurrentSelectedGameObject => m_Selected is { IsDestroyed: false } s ? s : null;

    /// <summary>Whether the pointer is over a UI graphic this frame.</summary>
    public bool IsPointerOverUI => m_Data.Hit is not null;

    /// <summary>Whether the pointer is over an interactable widget (the window shows a pointing hand).</summary>
    public bool IsPointerOverInteractable { get; private set; }

    public void SetSelectedGameObject(SceneObject? obj)
    {
        if (obj == m_Selected) return;
        var old = m_Selected;
        m_Selected = obj;
        if (old is { IsDestroyed: false }) Send<IDeselectHandler>(old, static (h, _) => h.OnDeselect(), false);
        if (obj is { IsDestroyed: false }) Send<ISelectHandler>(obj, static (h, _) => h.OnSelect(), false);
    }

    internal void Process(InputSystem input)
    {
        if (!Enabled) return;
        var pos = input.MousePosition;
        m_Data.Delta = pos - m_Data.Position;
        m_Data.Position = pos;
        var hit = input.MouseInside ? m_Ui.Raycast(pos) : null;
        m_Data.Hit = hit;
        var hitObject = hit?.SceneObject;
        m_Data.PointerEnter = hitObject;

        UpdateHover(hitObject);
        IsPointerOverInteractable = FindHandlerObject<Selectable>(hitObject)?.GetComponent<Selectable>() is { } sel &&
                                    sel.IsInteractable();

        // each press and release of the frame in turn, as the touch phases have them: a tap within one
        // frame is a down, an up and a click, and two taps are two clicks
        var touches = input.TouchEvents;
        int typed = 0;
        try
        {
            for (int i = 0; i < touches.Length; i++)
            {
                // what was typed before this press or release goes to the field that had focus then
                int before = input.TypedBeforeTouch(i);
                if (before > typed) FocusedField()?.Type(input.TypedText[typed..before]);
                typed = Math.Max(typed, before);
                input.SetTouchCursor(i); // a handler asking for the touch sees this press or release
                // each where it was made: a click and a move on within one frame
                var at = touches[i].Position;
                var target = at == pos ? hitObject : m_Ui.Raycast(at)?.SceneObject;
                m_Data.Position = at;
                if (touches[i].Phase == TouchPhase.Began) Press(target, at);
                else if (touches[i].Phase == TouchPhase.Ended) Release(target);
            }
        }
        finally
        {
            input.SetTouchCursor(-1);
            m_Data.Position = pos;
        }
        if (input.GetMouseButton(MouseButton.Left)) Drag(pos);

        var selected = CurrentSelectedGameObject;
        // a widget on a hidden canvas keeps its selection but takes no keys until it is shown again
        if (selected is not null && selected.GetComponent<RectTransform>() is { LaidOut: true })
        {
            var field = selected.GetComponent<InputField>();
            if (field is { IsFocused: true }) field.Type(input.TypedText[typed..]);
            bool typing = field is { IsFocused: true };
            if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter) || PadDown(input, GamepadButton.South))
                Send<ISubmitHandler>(selected, static (h, _) => h.OnSubmit(), true);
            else if (!typing) Navigate(input, selected);
        }
        if (input.GetKeyDown(Key.Tab))
            MoveFocus(selected, input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) ? -1 : 1);
        if (input.GetKeyDown(Key.Escape) || PadDown(input, GamepadButton.East)) PressBack();
        ReturnFocusAfterModal();
    }

    private static RectTransform Rect(Component c) => c.SceneObject.GetComponent<RectTransform>()!;

    /// <summary>Whether a press at the middle of the widget reaches it: it is laid out, shown and on top.</summary>
    private bool Reaches(Component widget)
    {
        var rt = widget.SceneObject.GetComponent<RectTransform>();
        if (rt is null || !rt.LaidOut || !widget.SceneObject.ActiveInHierarchy) return false;
        for (var o = m_Ui.Raycast(rt.LocalToScreen(rt.Rect.Center))?.SceneObject; o is not null; o = o.Parent)
            if (o == widget.SceneObject) return true;
        return false;
    }

    // Tab: the next field of the panel in reading order (top to bottom, then left to right), round the end;
    // from nothing, the first (or, backwards, the last) field on top.
    private void MoveFocus(SceneObject? selected, int step)
    {
        m_Fields.Clear();
        var canvas = selected?.GetComponent<RectTransform>() is { LaidOut: true } from ? from.m_DrawCanvas : null;
        foreach (var s in m_Ui.Selectables)
            if (s is InputField field && field.IsActiveAndEnabled && field.IsInteractable() && Reaches(field)) m_Fields.Add(field);
        if (canvas is not null && m_Fields.Exists(f => Rect(f).m_DrawCanvas == canvas))
            m_Fields.RemoveAll(f => Rect(f).m_DrawCanvas != canvas);
        if (m_Fields.Count == 0) return;
        m_Fields.Sort(static (a, b) =>
        {
            var pa = Rect(a).LocalToScreen(Rect(a).Rect.Center);
            var pb = Rect(b).LocalToScreen(Rect(b).Rect.Center);
            // fields within a few pixels of one height share a row
            if (MathF.Abs(pa.Y - pb.Y) > 4f) return pa.Y.CompareTo(pb.Y);
            return pa.X.CompareTo(pb.X);
        });
        int at = selected is null ? -1 : m_Fields.FindIndex(f => f.SceneObject == selected);
        int next = at < 0 ? (step > 0 ? 0 : m_Fields.Count - 1) : (at + step + m_Fields.Count) % m_Fields.Count;
        var target = m_Fields[next];
        m_Fields.Clear();
        if (target.SceneObject == selected && target.IsFocused) return;
        SetSelectedGameObject(target.SceneObject);
        target.ActivateInputField();
    }

    // Back: the way-back button on the top-most canvas that a press would reach (so nothing under a modal
    // popup); a modal popup without a way out keeps the key to itself.
    private void PressBack()
    {
        Button? best = null;
        int bestOrder = -1;
        foreach (var s in m_Ui.Selectables)
        {
            if (s is not Button { IsBack: true } button || !button.IsActiveAndEnabled || !button.IsInteractable()) continue;
            if (!Reaches(button)) continue;
            int order = Rect(button).m_DrawCanvas is { } c ? m_Ui.DrawOrder(c) : -1;
            if (order > bestOrder)
            {
                best = button;
                bestOrder = order;
            }
        }
        best?.OnSubmit();
    }

    // Each modal canvas (a popup) that opens over the screen takes the keys: when it closes (or stops being
    // modal) and has left nothing selected that is shown, the field focused before it opened has the focus
    // again.
    private void ReturnFocusAfterModal()
    {
        Canvas? top = null;
        int topOrder = -1;
        // by index: this runs every frame and must not allocate an enumerator
        var canvases = m_Ui.Canvases;
        for (int k = 0; k < canvases.Count; k++)
        {
            var c = canvases[k];
            if (!c.IsModal || !c.IsActiveAndEnabled) continue;
            int order = m_Ui.DrawOrder(c);
            if (order > topOrder)
            {
                top = c;
                topOrder = order;
            }
        }
        if (top == m_TopModal) return;
        m_TopModal = top;
        InputField? field = null;
        for (int i = m_Opened.Count - 1; i >= 0; i--)
        {
            var canvas = m_Opened[i].canvas;
            if (!canvas.IsDestroyed && canvas.IsModal && canvas.IsActiveAndEnabled) continue;
            field = m_Opened[i].field;
            m_Opened.RemoveAt(i);
        }
        if (top is not null && !IsOpened(top)) m_Opened.Add((top, m_LastField is { IsDestroyed: false } last ? last : null));
        if (field is null || field.IsDestroyed || !field.IsActiveAndEnabled || !field.IsInteractable()) return;
        if (field.SceneObject.GetComponent<RectTransform>() is not { LaidOut: true }) return;
        if (CurrentSelectedGameObject is { } selected && selected != field.SceneObject &&
            selected.ActiveInHierarchy && selected.GetComponent<RectTransform>() is { LaidOut: true }) return;
        SetSelectedGameObject(field.SceneObject);
        field.ActivateInputField();
    }

    // no lambda here: a captured local would cost an allocation on every frame's call above
    private bool IsOpened(Canvas canvas)
    {
        for (int i = 0; i < m_Opened.Count; i++)
            if (m_Opened[i].canvas == canvas) return true;
        return false;
    }

    private InputField? FocusedField() =>
        CurrentSelectedGameObject is { } s && s.GetComponent<RectTransform>() is { LaidOut: true } &&
        s.GetComponent<InputField>() is { IsFocused: true } field ? field : null;

    private static bool PadDown(InputSystem input, GamepadButton b)
    {
        for (int i = 0; i < InputFrame.MaxGamepads; i++)
            if (input.Gamepad(i).Connected && input.GetGamepadButtonDown(i, b)) return true;
        return false;
    }

    // Arrow keys and the d-pad move the selection to the nearest interactable widget in that direction.
    private void Navigate(InputSystem input, SceneObject selected)
    {
        Vector2 dir;
        if (input.GetKeyDown(Key.Up) || PadDown(input, GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (input.GetKeyDown(Key.Down) || PadDown(input, GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (input.GetKeyDown(Key.Left) || PadDown(input, GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (input.GetKeyDown(Key.Right) || PadDown(input, GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        else return;
        var from = selected.GetComponent<RectTransform>();
        if (from is null) return;
        var origin = from.LocalToScreen(from.Rect.Center);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in m_Ui.Selectables)
        {
            if (s.SceneObject == selected || !s.IsInteractable()) continue;
            var rt = s.SceneObject.GetComponent<RectTransform>();
            if (rt is null || !rt.LaidOut) continue;
            var d = rt.LocalToScreen(rt.Rect.Center) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + across * 2f; // prefer widgets straight ahead
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) SetSelectedGameObject(best.SceneObject);
    }

    private void UpdateHover(SceneObject? hit)
    {
        m_NewHovered.Clear();
        for (var o = hit; o is not null; o = o.Parent) m_NewHovered.Add(o);
        // exits first (deepest first), then enters (outermost first)
        for (int i = 0; i < m_Hovered.Count; i++)
        {
            var o = m_Hovered[i];
            if (!m_NewHovered.Contains(o) && !o.IsDestroyed) SendOn<IPointerExitHandler>(o, static (h, d) => h.OnPointerExit(d));
        }
        for (int i = m_NewHovered.Count - 1; i >= 0; i--)
        {
            var o = m_NewHovered[i];
            if (!m_Hovered.Contains(o)) SendOn<IPointerEnterHandler>(o, static (h, d) => h.OnPointerEnter(d));
        }
        m_Hovered.Clear();
        m_Hovered.AddRange(m_NewHovered);
    }

    private void Press(SceneObject? hit, Vector2 pos)
    {
        m_Data.PressPosition = pos;
        m_Data.Dragging = false;
        m_Data.EligibleForClick = true;
        SceneObject? press = null;
        if (hit is not null)
        {
            press = Send<IPointerDownHandler>(hit, static (h, d) => h.OnPointerDown(d), true) ??
                    FindHandlerObject<IPointerClickHandler>(hit);
        }
        // pressing outside any selectable clears the selection
        if (press is null || press.GetComponent<Selectable>() is null)
        {
            if (FindHandlerObject<Selectable>(hit) is null) SetSelectedGameObject(null);
        }
        m_Data.PointerPress = press;
        m_Data.PointerDrag = hit is null ? null : FindHandlerObject<IDragHandler>(hit);
    }

    private void Drag(Vector2 pos)
    {
        var drag = m_Data.PointerDrag;
        if (drag is null || drag.IsDestroyed) return;
        if (!m_Data.Dragging && Vector2.Distance(pos, m_Data.PressPosition) >= DragThreshold)
        {
            m_Data.Dragging = true;
            SendOn<IBeginDragHandler>(drag, static (h, d) => h.OnBeginDrag(d));
        }
        if (m_Data.Dragging && m_Data.Delta != Vector2.Zero) SendOn<IDragHandler>(drag, static (h, d) => h.OnDrag(d));
    }

    private void Release(SceneObject? hit)
    {
        var press = m_Data.PointerPress;
        if (press is { IsDestroyed: false })
        {
            SendOn<IPointerUpHandler>(press, static (h, d) => h.OnPointerUp(d));
            var clickTarget = hit is null ? null : FindHandlerObject<IPointerClickHandler>(hit);
            if (clickTarget == press && m_Data.EligibleForClick)
                SendOn<IPointerClickHandler>(press, static (h, d) => h.OnPointerClick(d));
        }
        if (m_Data.Dragging && m_Data.PointerDrag is { IsDestroyed: false } drag)
            SendOn<IEndDragHandler>(drag, static (h, d) => h.OnEndDrag(d));
        m_Data.PointerPress = null;
        m_Data.PointerDrag = null;
        m_Data.Dragging = false;
    }

    /// <summary>The first object from <paramref name="start"/> up with an enabled component of type T.</summary>
    private static SceneObject? FindHandlerObject<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    /// <summary>Sends to the handlers on the first object from <paramref name="start"/> up (or only on it).</summary>
    private SceneObject? Send<T>(SceneObject start, Action<T, PointerEventData> call, bool bubble) where T : class
    {
        var target = bubble ? FindHandlerObject<T>(start) : start;
        if (target is null) return null;
        SendOn(target, call);
        return target;
    }

    private void SendOn<T>(SceneObject target, Action<T, PointerEventData> call) where T : class
    {
        // handlers may raise further events (a press selects), so each depth has its own list
        if (m_Depth == m_HandlerLists.Count) m_HandlerLists.Add(new List<Component>());
        var handlers = m_HandlerLists[m_Depth++];
        handlers.Clear();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) handlers.Add(comps[i]);
        try
        {
            for (int i = 0; i < handlers.Count; i++)
            {
                try
                {
                    call((T)(object)handlers[i], m_Data);
                }
                catch (Exception e)
                {
                    ErrorReport.Report(e, "UI event " + typeof(T).Name + " on " + target.Name);
                }
            }
        }
        finally
        {
            handlers.Clear();
            m_Depth--;
        }
    }
}
