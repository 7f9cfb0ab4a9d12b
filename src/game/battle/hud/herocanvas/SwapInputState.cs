namespace Korvale.Battle.UI;

/// <summary>Progress of the drag-to-swap gesture on an own hero's canvas.</summary>
public enum SwapInputState
{
    None = 0,
    Dragging_Valid = 1,
    Dragging_Invalid = 2,
    Threshold_Passed = 3,
}
