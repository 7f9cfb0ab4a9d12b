using Korvale.Engine.Input;
using Korvale.Engine.Rendering;

namespace Korvale.Engine.UI;

/// <summary>What the UI of an engine is laid out for and fed by: the screen, the input and the main camera.</summary>
internal interface IUiHost
{
    Engine Engine { get; }
    UISystem Ui { get; }
    InputSystem Input { get; }
    RenderRegistry Render { get; }
    int ScreenWidth { get; }
    int ScreenHeight { get; }
}
