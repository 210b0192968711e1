namespace Tinkerphone.Desktop;

/// <summary>A gamepad press as the game reads it: the left stick or the d-pad pushed one way, A (choose) or B (back).</summary>
public enum PadButton
{
    None,
    Up,
    Down,
    Left,
    Right,
    Accept,
    Back,
}
