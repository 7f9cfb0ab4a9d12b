namespace Korvale.Enums;

/// <summary>Ids of the mapped input actions.</summary>
public enum EInputButtons
{
    None = 0,
    UISubmit = 5,
    UICancel = 6,
    Left = 9,
    Right = 10,
    SwapLeft = 11,
    SwapRight = 15,
    Select = 16,
    Back = 17,
    Down = 18,
    Up = 19,
}
