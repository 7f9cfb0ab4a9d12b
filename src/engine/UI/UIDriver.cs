using System.Numerics;
using Korvale.Engine.Input;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>
/// Drives the UI of a headless engine the way a player would, through the event system: move, press and
/// release over a widget, type into a field. Each action steps the frames it needs. For journey tests.
/// </summary>
public static class UIDriver
{
    private static SimulatedInput Input(Engine engine) =>
        engine.RequireHost<IUiHost>().Input.Backend as SimulatedInput
        ?? throw new InvalidOperationException("The engine's input is not simulated (a window is attached).");

    /// <summary>The screen pixel at the centre of a widget, after laying out the current state.</summary>
    public static Vector2 ScreenCenter(Component widget)
    {
        var p = widget.Engine.RequireHost<IUiHost>();
        p.Ui.Layout(p.ScreenWidth, p.ScreenHeight);
        var rt = widget.SceneObject.GetComponent<RectTransform>()
                 ?? throw new ArgumentException("The widget has no rectangle.", nameof(widget));
        return rt.LocalToScreen(rt.Rect.Center);
    }

    /// <summary>Whether a click at the widget's centre would reach it (it is shown and on top).</summary>
    public static bool IsReachable(Component widget)
    {
        var p = widget.Engine.RequireHost<IUiHost>();
        var at = ScreenCenter(widget);
        for (var o = p.Ui.Raycast(at)?.SceneObject; o is not null; o = o.Parent)
            if (o == widget.SceneObject) return true;
        return false;
    }

    /// <summary>Moves there, presses and releases: three frames.</summary>
    public static void Click(Engine engine, Vector2 screen)
    {
        var input = Input(engine);
        input.MousePosition = screen;
        engine.Step();
        input.Press();
        engine.Step();
        input.Release();
        engine.Step();
    }

    public static void Click(Component widget) => Click(widget.Engine, ScreenCenter(widget));

    /// <summary>Clicks a field to focus it and types the text (one more frame).</summary>
    public static void Type(InputField field, string text)
    {
        if (!field.IsFocused) Click(field);
        Input(field.Engine).Type(text);
        field.Engine.Step();
    }

    /// <summary>Presses and releases a key: two frames.</summary>
    public static void PressKey(Engine engine, Key key)
    {
        var input = Input(engine);
        input.SetKey(key, true);
        engine.Step();
        input.SetKey(key, false);
        engine.Step();
    }

    /// <summary>Presses and releases a key while a modifier (Shift) is held: two frames.</summary>
    public static void PressKey(Engine engine, Key key, Key held)
    {
        var input = Input(engine);
        input.SetKey(held, true);
        PressKey(engine, key);
        input.SetKey(held, false);
    }

    /// <summary>Types text into whatever has the keyboard focus (one frame).</summary>
    public static void TypeKeys(Engine engine, string text)
    {
        Input(engine).Type(text);
        engine.Step();
    }

    /// <summary>
    /// Whether the widget is drawn as something to press: shown, visible (not faded out or shrunk to a few pixels)
    /// and not drawn disabled. Such a widget should be <see cref="IsReachable"/>.
    /// </summary>
    public static bool LooksPressable(Selectable widget)
    {
        if (!widget.IsActiveAndEnabled || !widget.SceneObject.ActiveInHierarchy) return false;
        var p = widget.Engine.RequireHost<IUiHost>();
        p.Ui.Layout(p.ScreenWidth, p.ScreenHeight);
        var rt = widget.SceneObject.GetComponent<RectTransform>();
        if (rt is null || !rt.LaidOut || !widget.IsInteractable()) return false;
        if (widget.TargetGraphic is not { IsActiveAndEnabled: true } g) return false;
        if (g.DrawColor(rt.m_Alpha).A < 0.05f) return false;
        rt.ScreenAxes(out float xLength, out float yLength, out _);
        return MathF.Abs(rt.Rect.Width) * xLength >= 4f && MathF.Abs(rt.Rect.Height) * yLength >= 4f;
    }
}
