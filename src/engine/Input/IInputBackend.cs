namespace Korvale.Engine.Input;

/// <summary>Fills the raw input of a frame (the window reads mouse, keyboard and controllers).</summary>
public interface IInputBackend
{
    /// <summary>Writes the current held states and this frame's typed text into <paramref name="frame"/>.</summary>
    void Poll(InputFrame frame);
}
