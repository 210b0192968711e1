namespace Tinkerphone.Game.Access;

/// <summary>The grown-ups' corner's words for the ways to play, in one place (English).</summary>
public static class WaysToPlayWords
{
    public const string PageButton = "Ways to play";
    public const string TapToCarry = "Tap to carry: tap, move, tap";
    public const string OneSwitch = "Play with one button";
    public const string Pace = "Steps every";
    /// <summary>The one-button pace, {0} the seconds.</summary>
    public const string Seconds = "{0} s";
    public const string Help =
        "Keyboard: the arrows or Tab move the ring,\nEnter or Space chooses, Esc goes back.\n" +
        "Gamepad: the stick or the pad moves it,\nA chooses, B goes back.\n" +
        "One button: any key or click chooses\nwhat the ring shows.";
}
