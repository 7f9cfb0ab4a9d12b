/*
 * Holds the title, picture and text of a single page in mutable fields, which stay null after the
 * parameterless constructor.
 */
using Korvale.Engine.Rendering;

namespace Korvale.UI;

/// <summary>One page of the tutorial.</summary>
public sealed class TutorialElement
{
    public string? Title;
    public Sprite? Screenshot;
    public string? Description;

    public TutorialElement()
    {
    }

    public TutorialElement(string? title, Sprite? screenshot, string? description)
    {
        Title = title;
        Screenshot = screenshot;
        Description = description;
    }
}
