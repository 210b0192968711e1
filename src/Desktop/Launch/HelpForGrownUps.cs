/*
 * Supplies the opening prose of the help output as one compile-time constant, with no logic or
 * state of its own. CommandLine.HelpText puts it ahead of the generated usage table and the exit
 * codes, joins them when the help is first asked for and keeps the result. Unlike that table, this
 * prose is typed by hand: renaming an option in CommandLine.Options changes the table but leaves
 * the mentions of --set and --data-dir here as they were, so they have to be edited along with it.
 */
namespace Tinkerphone.Desktop;

/// <summary>
/// The part of <c>--help</c> written for the grown-up who installed the game: what it is, its keys, the
/// parental gate, the adverts and how to turn them off, where its files live and how to start afresh. The
/// options (from the table <see cref="CommandLine.Options"/>) and the exit codes follow it, in
/// <see cref="CommandLine.HelpText"/>; the manual page says the same.
/// </summary>
internal static class HelpForGrownUps
{
    /// <summary>
    /// A raw string, so quotes, backslashes, percent and dollar signs print exactly as typed. The
    /// indentation of the closing quotes is stripped from each line, and a line of text indented
    /// less than that does not compile. The line break just before the closing quotes is not part
    /// of the value: the two empty lines at the end therefore leave two line breaks, which end the
    /// last sentence and put one blank line before "Usage:". With one empty line fewer, "Usage:"
    /// would follow directly underneath. AppendRow's wrapping at Width does not reach this text, so
    /// its lines are broken by hand.
    /// </summary>
    public const string Text = """
        Tinkerphone: a small child runs a toy phone factory, in five guided stages that cannot be failed.
        Start it with no options to play.

        For grown-ups
          Keys        Escape or Backspace goes back; in the menu it asks whether to leave the game.
                      F11 or Alt+Enter switches full screen on and off; M turns all sound off and on.
                      Both are remembered. The window's close button saves and quits.
                      The arrows or Tab move a ring over what can be used now, Enter or Space uses
                      it; a gamepad's stick, A and B do the same. Tap to carry and one-button play:
                      the grown-ups' corner, "Ways to play".
          The gate    Before anything meant for a grown-up (agreeing to adverts, the privacy page, the
                      store page, the grown-ups' corner) the game asks for a number written in words
                      ("Type forty-seven") on a keypad: easy for a reader, a wall for a small child.
                      Answering "No thanks" needs no gate. To turn the gate off:
                      "game.parentalGate": false in settings.json.
          Language    The texts follow the desktop's language (LANGUAGE, LC_ALL, LC_MESSAGES, LANG):
                      English, German, French, Spanish, Italian, Portuguese, Dutch, Polish or
                      Ukrainian; any other is English. The grown-ups' corner's "Language" page
                      chooses another and remembers it ("game.language" in settings.json).
          Adverts     The adverts are a simulation of the game's own: they never go online and show
                      only a "Test advert" panel. At the first start you choose "I agree" (adverts
                      may be personalised) or "No thanks" (never personalised); the grown-ups' corner
                      (the grey gear at the bottom left of the menu) shows that choice and changes it.
                      To turn adverts off: "game.adsEnabled": false in settings.json (or
                      --set game.adsEnabled=false for one run).
          Your files  settings.json (the settings) and store.json (the answers the game remembers):
                        Linux    ~/.config/tinkerphone/ and ~/.local/share/tinkerphone/
                                 ($XDG_CONFIG_HOME and $XDG_DATA_HOME when set)
                        Windows  %APPDATA%\Tinkerphone\
                        macOS    ~/Library/Application Support/Tinkerphone/
                      The picture cache: ~/.cache/tinkerphone/ ($XDG_CACHE_HOME),
                      %LOCALAPPDATA%\Tinkerphone\ or ~/Library/Caches/Tinkerphone/.
                      With --data-dir DIR all of them are under DIR. The grown-ups' corner's About
                      page shows the folders this copy uses.
          To reset    Close the game and delete those folders: the next start is a first start and
                      asks about adverts again. Uninstalling the game leaves them in place.


        """;
}
