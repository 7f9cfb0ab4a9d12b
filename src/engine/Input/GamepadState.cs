namespace Korvale.Engine.Input;

/// <summary>One controller slot as the backend reports it each frame.</summary>
public sealed class GamepadState
{
    public const int ButtonCount = 17;
    public const int AxisCount = 6;

    public bool Connected { get; set; }
    public string Name { get; set; } = "";
    public bool[] Buttons { get; } = new bool[ButtonCount];
    public float[] Axes { get; } = new float[AxisCount];

    public void Clear()
    {
        Array.Clear(Buttons);
        Array.Clear(Axes);
    }
}
