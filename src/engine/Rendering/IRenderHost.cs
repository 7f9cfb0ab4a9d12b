namespace Korvale.Engine.Rendering;

/// <summary>What the render components of an engine register with.</summary>
internal interface IRenderHost
{
    RenderRegistry Render { get; }
}
