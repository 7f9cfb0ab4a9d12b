namespace Korvale.Engine.Raylib;

/// <summary>How the window smooths edges.</summary>
public enum EAntialiasing
{
    /// <summary>Multisampling on a hardware renderer, none on a software one.</summary>
    Auto,
    Off,
    Msaa4x,
}
