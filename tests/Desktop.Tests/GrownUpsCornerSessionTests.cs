/*
 * Plays headless sessions on a temporary data folder and checks what one run leaves for the next.
 * Start parses a command line, prepares the folder's files and starts the session on a silent
 * audio device; the helpers then step it at sixty frames a second and send mouse input through the
 * camera. A run ends with Close and the disposal of its prepared part, and both must happen before
 * the next Start, as one data folder serves one running copy. The language tests reuse Frames and
 * Tap from the first class.
 */
using System.Globalization;
using System.Numerics;
using Tinkerphone.Desktop;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

/// <summary>The grown-ups' corner in a run built as the executable builds it: what is chosen there outlives the run.</summary>
public sealed class GrownUpsCornerSessionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each gets a folder of its own, and the runs
    /// within one test share it.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-corner-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The caller owns Prepared and must dispose it after closing the session. The extra arguments
    /// are added to the fixed ones, as GateNumbers does with a seed.
    /// </summary>
    private (GameSession Session, IDisposable Prepared, SilentAudioDevice Device) Start(params string[] extra)
    {
        var options = CommandLine.Parse(["--headless", "--data-dir", _dir, "--scene", "0", .. extra]);
        var log = new Log { Level = LogLevel.Warning };
        // The environment lookup answers null to every name, so the settings of the machine that
        // runs the tests cannot change the outcome.
        var prepared = GameSession.Prepare(options, log, _ => null);
        var device = new SilentAudioDevice();
        return (GameSession.Start(options, log, prepared, device, window: false), prepared, device);
    }

    /// <summary>
    /// Steps game time without waiting for the clock: 3 seconds are about 180 steps, run as fast as
    /// they can be worked out.
    /// </summary>
    internal static void Frames(GameSession s, float seconds)
    {
        for (var t = 0f; t < seconds; t += 1 / 60f) s.Step(1 / 60f);
    }

    /// <summary>
    /// Needs a main camera, so a scene must be loaded. The point is taken at depth 0.
    /// </summary>
    private static Vector2 Screen(GameSession s, Vector2 world) => s.Runtime.MainCamera!.WorldToScreen(new Vector3(world, 0));

    /// <summary>
    /// The press lasts several steps, so the game sees the button down before it sees it released.
    /// The half second afterwards gives whatever the tap started time to run before the next tap or
    /// assertion. The position is worked out once, so the object should be at rest by then.
    /// </summary>
    internal static void Tap(GameSession s, string name)
    {
        var at = Screen(s, s.Runtime.Find(name).PressPoint());
        s.Runtime.Input.SetMouse(at, true);
        Frames(s, 0.1f);
        s.Runtime.Input.SetMouse(at, false);
        Frames(s, 0.5f);
    }

    private static void Drag(GameSession s, Vector2 from, Vector2 to)
    {
        // Thirteen steps with the button held, from k = 0 at the start to k = 12 exactly at the
        // end. The release comes at that same end point, so it adds no movement.
        for (var k = 0; k <= 12; k++)
        {
            s.Runtime.Input.SetMouse(Screen(s, Vector2.Lerp(from, to, k / 12f)), true);
            s.Step(1 / 60f);
        }
        s.Runtime.Input.SetMouse(Screen(s, to), false);
        Frames(s, 0.3f);
    }

    // A player who answered the consent panel before, with the gate on.
    private void ConsentedWithTheGate()
    {
        // Both files must be there before Start, since preparing a session reads them.
        File.WriteAllText(Path.Combine(_dir, "store.json"), """{ "PolicyOff": 100, "ConsentSet": 1 }""");
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "game": { "parentalGate": true } }""");
    }

    // The splash, the menu sliding in, the gear, and the gate's number typed on its keypad.
    private static void OpenCorner(GameSession s)
    {
        // Twelve seconds of game time have to pass before the button is there to be tapped.
        Frames(s, 12);
        Tap(s, "grownUpsBtn");
        // The gate is reached as the runtime's platform, which lets the test read the expected
        // answer. An answer of 42 would tap digit4, then digit2.
        var gate = Assert.IsType<ParentalGate>(s.Runtime.Platform);
        foreach (var d in gate.Answer.ToString(CultureInfo.InvariantCulture)) Tap(s, $"ParentalGate_digit{d}");
    }

    [Fact]
    public void Tap_to_carry_one_button_and_its_pace_are_kept_for_the_next_run()
    {
        ConsentedWithTheGate();
        var (session, prepared, _) = Start();
        using (prepared)
        {
            var prefs = session.Runtime.Preferences;
            Assert.True(prefs.TapToCarry); // on until a grown-up turns it off
            Assert.False(prefs.OneSwitch);
            Assert.Equal(1.5f, prefs.SwitchSeconds);
            OpenCorner(session);
            Tap(session, "cornerWays");
            Tap(session, "cornerCarry");
            Tap(session, "cornerSwitch");
            // Two taps slower and one faster take the pace from 1.5 to 2 seconds, so both
            // directions are tried and the result still differs from the default.
            Tap(session, "cornerSlower");
            Tap(session, "cornerSlower");
            Tap(session, "cornerFaster");
            Assert.Equal("tick_on", session.Runtime.Find("cornerSwitch").Sprite!.SpriteName);
            Assert.Equal("2 s", session.Runtime.Find("cornerPace").Get<TextMesh>()!.Text);
            session.Close();
        }
        // Read only after Close and the disposal, when the first run has finished with the folder.
        var written = File.ReadAllText(Path.Combine(_dir, "settings.json"));
        Assert.Contains("\"tapToCarry\": false", written, StringComparison.Ordinal);

        // Nothing is passed on in memory: the second session can know the choices only from the
        // files in the folder.
        var (next, prepared2, _) = Start();
        using (prepared2)
        {
            var prefs = next.Runtime.Preferences;
            Assert.False(prefs.TapToCarry);
            Assert.True(prefs.OneSwitch);
            Assert.Equal(2f, prefs.SwitchSeconds);
            next.Close();
        }
    }

    [Fact]
    public void The_music_slider_and_calm_mode_are_heard_at_once_and_kept_for_the_next_run()
    {
        ConsentedWithTheGate();
        var (session, prepared, device) = Start();
        using (prepared)
        {
            OpenCorner(session);
            var track = session.Runtime.Find("cornerMusic");
            var knob = session.Runtime.Find("cornerMusicKnob").Position;
            // The target is 0.7 left of the track's centre. On a track reaching 1.4 to each side
            // that is (1.4 - 0.7) / 2.8 = 0.25.
            Drag(session, new Vector2(knob.X, knob.Y), new Vector2(track.Position.X - 1.4f * 0.5f, track.Position.Y)); // a quarter
            // The tolerance of 0.03 leaves room for the knob not landing on exactly a quarter.
            Assert.Equal(0.25, device.MusicVolume, 0.03);
            Tap(session, "cornerCalm");
            // Calm mode multiplies the chosen volume instead of replacing it, so the quarter still
            // shows in the result.
            Assert.Equal(0.25 * Preferences.CalmMusicScale, device.MusicVolume, 0.03);
            session.Close();
        }

        var (next, prepared2, device2) = Start();
        using (prepared2)
        {
            Assert.True(next.Runtime.Preferences.CalmMode);
            // This is a new device, so its volume can only have come from the kept slider value
            // and the kept calm mode together.
            Assert.Equal(0.25 * Preferences.CalmMusicScale, device2.MusicVolume, 0.03);
            next.Close();
        }
    }

    // The numbers the gate asks in one launch: the grown-ups' button and Cancel, five times.
    private List<int> GateNumbers(params string[] extra)
    {
        var (session, prepared, _) = Start(extra);
        using (prepared)
        {
            Frames(session, 12);
            var gate = Assert.IsType<ParentalGate>(session.Runtime.Platform);
            var asked = new List<int>();
            for (var i = 0; i < 5; i++)
            {
                Tap(session, "grownUpsBtn");
                // Shows that the tap really opened the gate; otherwise a number from an earlier
                // round could be read again.
                Assert.True(gate.IsShown);
                asked.Add(gate.Answer);
                // Cancel takes the gate away, so that the next round can tap the grown-ups' button
                // again.
                Tap(session, "ParentalGate_cancel");
            }
            session.Close();
            return asked;
        }
    }

    [Fact]
    public void The_gate_asks_other_numbers_on_every_launch_and_the_same_ones_when_a_seed_is_given()
    {
        File.WriteAllText(Path.Combine(_dir, "store.json"), """{ "PolicyOff": 100, "ConsentSet": 1 }""");
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "game": { "parentalGate": true } }""");
        var first = GateNumbers();
        var second = GateNumbers();
        // The lists are compared element by element. 72 to the fifth power is about 1.9 billion,
        // which is where the odds come from.
        Assert.NotEqual(first, second); // five numbers of 72 alike by chance: less than once in a billion launches
        // Both launches use the same folder and differ from the two above only in the seed.
        Assert.Equal(GateNumbers("--seed", "9"), GateNumbers("--seed", "9"));
    }
}

/// <summary>The texts' language: the desktop's at a first launch, the corner's choice from then on, across runs.</summary>
public sealed class LanguageSessionTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tp-language-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (GameSession Session, IDisposable Prepared) Start(string lang)
    {
        var options = CommandLine.Parse(["--headless", "--data-dir", _dir, "--scene", "0"]);
        var log = new Log { Level = LogLevel.Warning };
        // Only LANG is answered, so the language under test is the one passed in, whatever the
        // machine itself speaks.
        var prepared = GameSession.Prepare(options, log, name => name == "LANG" ? lang : null);
        return (GameSession.Start(options, log, prepared, new SilentAudioDevice(), window: false), prepared);
    }

    /// <summary>
    /// Reads the words an object carries, also those of dialogs that are out of view. Both the
    /// object and its text must exist.
    /// </summary>
    private static string Shown(GameSession s, string name) => s.Runtime.Objects.FindAny(name)!.Get<TextMesh>()!.Text;

    [Fact]
    public void A_first_launch_speaks_the_desktops_language_and_the_corners_choice_outlives_it()
    {
        // With the gate off, a tap on the grown-ups' button leads straight to the corner, with no
        // number to type. No store is written, so this counts as a first launch and the consent
        // panel appears.
        File.WriteAllText(Path.Combine(_dir, "settings.json"), """{ "game": { "parentalGate": false } }""");
        var (first, prepared) = Start("de_DE.UTF-8");
        using (prepared)
        {
            GrownUpsCornerSessionTests.Frames(first, 3);
            Assert.Equal("Hallo, liebe Eltern!", Shown(first, "consentTitle"));
            Assert.Equal("Nein danke", Shown(first, "declineBtnWords"));
            GrownUpsCornerSessionTests.Tap(first, "declineBtn");
            GrownUpsCornerSessionTests.Frames(first, 8);
            GrownUpsCornerSessionTests.Tap(first, "grownUpsBtn");
            Assert.Equal("Für Erwachsene", Shown(first, "cornerTitle"));
            GrownUpsCornerSessionTests.Tap(first, "cornerLanguage");
            Assert.Equal("Wie der Desktop: Deutsch", Shown(first, "cornerLanguageDesktopWords"));
            // The language buttons are numbered from 1 in the order AvailableIn lists them: a
            // language at index 4 has cornerLang5. Looking the place up keeps the test right when
            // languages are added.
            var polish = 1 + Array.IndexOf(Words.AvailableIn(Path.Combine(AssetPaths.FindAssets(), Words.FolderName)), "pl");
            Assert.Equal("Polski", Shown(first, $"cornerLang{polish}Words"));
            GrownUpsCornerSessionTests.Tap(first, $"cornerLang{polish}");
            // at once, everywhere: the page itself, the panel's title, the menu's dialogs waiting out of view
            Assert.Equal("Dla dorosłych", Shown(first, "cornerTitle"));
            Assert.Equal("Wyjść z fabryki?", Shown(first, "exitQuestion"));
            Assert.Equal("Jak pulpit: Deutsch", Shown(first, "cornerLanguageDesktopWords"));
            first.Close();
        }

        // the next start on a German desktop speaks Polish, as chosen
        var (second, prepared2) = Start("de_DE.UTF-8");
        using (prepared2)
        {
            // The desktop is German again, so Polish can only come from the choice kept by the
            // first run.
            Assert.Equal("pl", second.Runtime.Words.Language);
            GrownUpsCornerSessionTests.Frames(second, 8);
            GrownUpsCornerSessionTests.Tap(second, "grownUpsBtn");
            Assert.Equal("Dla dorosłych", Shown(second, "cornerTitle"));
            GrownUpsCornerSessionTests.Tap(second, "cornerLanguage");
            // Going back to the desktop's language must also show at once, in the title that was
            // Polish a moment ago.
            GrownUpsCornerSessionTests.Tap(second, "cornerLanguageDesktop");
            Assert.Equal("Für Erwachsene", Shown(second, "cornerTitle"));
            second.Close();
        }
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "settings.json")));
        Assert.Equal("", file.RootElement.GetProperty("game").GetProperty("language").GetString());
    }
}
