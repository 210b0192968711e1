/*
 * Checks the parental gate that stands between the game and the platform: a request to open a
 * page, or to accept the adverts, goes through only after the number asked in words has been
 * typed. Tests make a host whose platform is a ParentalGate around a recording one, ask for
 * something from the menu, then type digits and look at what reached the outer platform or the
 * store. The gate's Answer changes after a wrong digit, so tests read it again before each new
 * try.
 */
using System.Globalization;
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

public class ParentalGateTests
{
    /// <summary>
    /// Returns both ends of the chain: Gate is what the game sees as its platform, Outside is the
    /// platform behind it, which records an address only when the gate passes it on. Settings
    /// passed in must have the gate turned on, or the type check fails.
    /// </summary>
    private static (HeadlessHost Host, RecordingPlatform Outside, ParentalGate Gate) Menu(GameSettings? settings = null)
    {
        var outside = new RecordingPlatform();
        var host = ShellKit.Menu(settings ?? ShellKit.Settings(gate: true), platform: outside);
        return (host, outside, Assert.IsType<ParentalGate>(host.Runtime.Platform));
    }

    /// <summary>
    /// Taps one key per digit. The gate judges each digit as it comes, with no confirming key, so a
    /// digit that does not fit ends the try at once and the digits after it count towards the new
    /// number.
    /// </summary>
    private static void Type(HeadlessHost host, string digits)
    {
        foreach (var d in digits) host.Tap($"ParentalGate_digit{d}");
    }

    [Fact]
    public void The_policy_page_opens_only_once_a_grown_up_has_answered_and_cancel_opens_nothing()
    {
        var (host, outside, gate) = Menu();
        ShellKit.Tap(host, "policyLink");
        host.Step();
        Assert.True(gate.IsShown);
        Assert.Empty(outside.OpenedAddresses);

        // a child pressing the game's buttons behind the gate reaches nothing
        ShellKit.Tap(host, "startBtn");
        Assert.False(host.Runtime.Store.HasKey("PolicyOff"));

        host.Tap("ParentalGate_cancel");
        Assert.False(gate.IsShown);
        Assert.Empty(outside.OpenedAddresses);

        ShellKit.Tap(host, "policyLink");
        host.Step();
        // One more than the answer differs from it in at least the last digit: for 47 it types 48,
        // where the 4 fits and the 8 is refused.
        var wrong = (gate.Answer + 1).ToString(CultureInfo.InvariantCulture);
        Type(host, wrong);
        Assert.True(gate.IsShown, "a wrong answer asks a new sum");
        Assert.Empty(outside.OpenedAddresses);
        // Answer is read afresh here, because the wrong digit has replaced the number asked
        // before.
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.False(gate.IsShown);
        Assert.Equal(["https://tinkerphone.example/privacy"], outside.OpenedAddresses);
    }

    /// <summary>
    /// A null address means that the name is refused before the gate is even asked. The accepted
    /// rows have dot-separated parts of letters, digits and underscores; the refused ones hold
    /// other characters, have no dot, are empty or begin with a digit.
    /// </summary>
    [Theory]
    [InlineData("com.tinkerphone.factory", "https://store.example/details?id=com.tinkerphone.factory")]
    [InlineData("com.tinker_phone.f2", "https://store.example/details?id=com.tinker_phone.f2")]
    [InlineData("com.x&id=evil.y", null)]
    [InlineData("com.x\" ; rm -rf ~", null)]
    [InlineData("single", null)]
    [InlineData("", null)]
    [InlineData("1com.x", null)]
    public void The_store_page_carries_a_checked_package_name_and_waits_for_the_gate(string package, string? expected)
    {
        var settings = ShellKit.Settings(gate: true);
        settings.PackageName = package;
        var (host, outside, gate) = Menu(settings);
        MobAdsNetwork.instance!.RateUs();
        host.Step();
        if (expected == null)
        {
            // A refused name must not bring up the gate, as a grown-up would then answer for a
            // page that cannot open; the log line is the only trace.
            Assert.False(gate.IsShown);
            Assert.Contains("The store page is not opened", host.Log.ToString());
            Assert.Empty(outside.OpenedAddresses);
            return;
        }
        Assert.True(gate.IsShown);
        Assert.Empty(outside.OpenedAddresses);
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.Equal([expected], outside.OpenedAddresses);
        Assert.True(Uri.TryCreate(outside.OpenedAddresses[0], UriKind.Absolute, out var uri) && uri.Scheme == "https");
    }

    [Fact]
    public void With_the_gate_turned_off_the_page_opens_at_once()
    {
        var outside = new RecordingPlatform();
        var host = ShellKit.Menu(ShellKit.Settings(gate: false), platform: outside);
        // With the setting off the platform is not wrapped at all, so the tap reaches it with no
        // answer typed.
        Assert.Same(outside, host.Runtime.Platform);
        ShellKit.Tap(host, "policyLink");
        Assert.Equal(["https://tinkerphone.example/privacy"], outside.OpenedAddresses);
    }

    [Fact]
    public void The_number_to_type_is_written_in_words_and_always_has_two_digits()
    {
        var host = GameBoot.CreateHost(ShellKit.Settings(gate: true));
        var gate = (ParentalGate)host.Runtime.Platform;
        // The number varies from one asking to the next, so a single look would say little about
        // its range.
        for (var i = 0; i < 200; i++)
        {
            gate.Open("https://tinkerphone.example/privacy");
            // A lowest number of 21 keeps the tens digit between 2 and 9. Other tests here rely on
            // this when they tap 0 or 1 as a first digit that cannot fit.
            Assert.InRange(gate.Answer, 21, 99);
            Assert.Equal("Type " + ParentalGate.InWords(gate.Answer, host.Runtime.Words.Culture), gate.Question);
            Assert.DoesNotMatch("[0-9]", gate.Question); // nothing to count or copy
        }
    }

    // The number is written by the number-words library in the grown-up's language, and asked in their words
    // (on a line of its own where the number's words are long).
    [Theory]
    [InlineData("en", "Type ninety-two", "forty-seven", "twenty-one")]
    [InlineData("de", "Tippe zweiundneunzig", "siebenundvierzig", "einundzwanzig")]
    [InlineData("fr", "Tapez\nquatre-vingt-douze", "quarante-sept", "vingt et un")]
    [InlineData("es", "Escribe\nnoventa y dos", "cuarenta y siete", "veintiuno")]
    [InlineData("it", "Digita novantadue", "quarantasette", "ventuno")]
    [InlineData("pt", "Escreve\nnoventa e dois", "quarenta e sete", "vinte e um")]
    [InlineData("nl", "Typ tweeënnegentig", "zevenenveertig", "eenentwintig")]
    [InlineData("pl", "Wpisz\ndziewięćdziesiąt dwa", "czterdzieści siedem", "dwadzieścia jeden")]
    [InlineData("uk", "Введи\nдев'яносто два", "сорок сім", "двадцять один")]
    public void The_number_is_asked_in_words_of_the_chosen_language(string language, string ninetyTwo, string fortySeven, string twentyOne)
    {
        var host = GameBoot.CreateHost(ShellKit.Settings(gate: true));
        host.Runtime.Preferences.Language = language;
        var words = host.Runtime.Words;
        Assert.Equal(language, words.Language);
        Assert.Equal(ninetyTwo, words.Format("Type {0}", ParentalGate.InWords(92, words.Culture)));
        Assert.Equal([fortySeven, twentyOne], new[] { 47, 21 }.Select(n => ParentalGate.InWords(n, words.Culture)));
        var gate = (ParentalGate)host.Runtime.Platform;
        gate.Open("https://tinkerphone.example/privacy");
        Assert.Equal(words.Format("Type {0}", ParentalGate.InWords(gate.Answer, words.Culture)), gate.Question);
    }

    // A digit that cannot start the number asked (a tens digit of 0 or 1 never does).
    private static char WrongFirst(ParentalGate gate) => gate.Answer.ToString(CultureInfo.InvariantCulture)[0] == '1' ? '0' : '1';

    /// <summary>
    /// rightDigits is how many fitting digits come before the wrong one, so both places of the
    /// number are tried.
    /// </summary>
    [Theory]
    [InlineData("wrong first digit", 0)]
    [InlineData("right first digit, wrong second", 1)]
    public void A_digit_that_does_not_fit_shakes_the_keypad_with_a_sound_clears_it_and_asks_a_new_number(string what, int rightDigits)
    {
        var (host, outside, gate) = Menu();
        ShellKit.Tap(host, "policyLink");
        host.Step();
        var answer = gate.Answer.ToString(CultureInfo.InvariantCulture);
        var question = gate.Question;
        // The next digit up, with 9 going round to 0, so it is always a single key and always
        // wrong. For 47, rightDigits 0 types "5" and rightDigits 1 types "48"; for 29, the second
        // case types "20".
        var wrong = (char)('0' + (answer[rightDigits] - '0' + 1) % 10);
        Type(host, answer[..rightDigits] + wrong);
        Assert.True(gate.Shaking, what);
        Assert.Equal("", gate.Typed);
        Assert.Equal("", host.Find("ParentalGate_typed").Get<TextMesh>()!.Text);
        Assert.Equal("snap_back", host.Runtime.OneShots.Last?.Name);
        // what a child saw typed over a grown-up's shoulder is no use any more
        Assert.NotEqual(answer, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.NotEqual(question, gate.Question);
        host.StepSeconds(0.3f);
        // The shake is still running after 0.3 s and over by 0.6 s. The face must come back to
        // exactly 0, or the keys would drift a little with each mistake.
        Assert.NotEqual(0f, host.Find("ParentalGate_digit5_face").LocalPosition.X);
        host.StepSeconds(0.3f);
        Assert.Equal(0f, host.Find("ParentalGate_digit5_face").LocalPosition.X);

        // Shows that the keypad takes digits again and goes by the new number.
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(["https://tinkerphone.example/privacy"], outside.OpenedAddresses);
    }

    /// <summary>
    /// Offsets from the middle of the key: left, right and upper edge, then a point outside the
    /// key's picture.
    /// </summary>
    [Theory]
    [InlineData(-0.38f, 0f)]
    [InlineData(0.38f, 0f)]
    [InlineData(0f, 0.38f)]
    [InlineData(-0.47f, 0f)] // just off the picture, in the gap towards the next key
    public void A_second_wrong_digit_tapped_at_once_answers_too_wherever_on_its_key(float dx, float dy)
    {
        // the first wrong digit sets the keypad shaking; the second comes 50 ms later, aimed near the edge of its
        // key or between two keys, where the grown-up saw it before the shake
        var (host, _, gate) = Menu();
        ShellKit.Tap(host, "policyLink");
        host.Step();
        // Read before the first wrong tap, so that the aim is the key's place at rest and is not
        // moved by the shake.
        var key = host.Find("ParentalGate_digit1").Position; // where the finger is on its way to
        // Neither 0 nor 1 can begin a number from 21 to 99, so both taps are wrong whatever is
        // asked.
        host.PressScreen(host.ScreenOf(host.Find("ParentalGate_digit0")));
        host.ReleaseScreen();
        Assert.True(gate.Shaking);
        // Both mistakes play the same sound, so its name cannot tell them apart; only a later
        // start time proves that the second tap was answered. The step below lets the clock move
        // on.
        var before = host.Runtime.OneShots.LastAt;
        host.Step();
        host.Press(new Vector2(key.X + dx, key.Y + dy));
        host.Release();
        Assert.True(host.Runtime.OneShots.LastAt > before && host.Runtime.OneShots.Last?.Name == "snap_back",
            $"the second wrong digit got {host.Runtime.OneShots.Last?.Name} instead of its boing");
    }

    [Fact]
    public void Three_wrong_numbers_in_a_row_rest_the_keypad_for_half_a_minute_then_longer_and_cancel_does_not_end_it()
    {
        var (host, outside, gate) = Menu();
        ShellKit.Tap(host, "policyLink");
        host.Step();
        void ThreeWrong()
        {
            // One tap is a whole wrong number here, since its first digit never fits. WrongFirst
            // is asked again in each round because the number has changed, and the half second
            // lets the shake end.
            for (var i = 0; i < ParentalGate.WrongBeforeRest; i++) { Type(host, WrongFirst(gate).ToString()); host.StepSeconds(0.5f); }
        }

        ThreeWrong();
        Assert.True(gate.Resting);
        Assert.False(host.Runtime.TryFind("ParentalGate_digit5", out _), "the keypad is put away while it rests");
        Assert.True(host.Find("ParentalGate_rest").ActiveInHierarchy);
        Assert.Null(gate.NextDigitButton());
        // the ring lights slowly, a dot at a time: nothing blinks
        var lit = LitDots(host);
        // With twelve dots over about half a minute, one lights roughly every 2.5 s, so ten
        // seconds light four; the range allows one more or one fewer.
        host.StepSeconds(10);
        Assert.InRange(LitDots(host), lit + 3, lit + 5);

        // a child who cancels and opens the gate again finds it still resting
        host.Tap("ParentalGate_cancel");
        ShellKit.Tap(host, "policyLink");
        host.Step();
        Assert.True(gate.IsShown && gate.Resting);
        Assert.False(host.Runtime.TryFind("ParentalGate_digit5", out _));

        // Steps only what is left after the ten seconds above. If cancelling or reopening started
        // the rest again, the keypad would still be away here.
        host.StepSeconds(ParentalGate.RestSeconds - 10);
        Assert.False(gate.Resting);
        Assert.True(host.Runtime.TryFind("ParentalGate_digit5", out _), "the keypad is back after the rest");
        Assert.StartsWith("Type ", gate.Question);

        // three more wrong in a row: twice as long
        ThreeWrong();
        // RestLeft is a little under the full time, because ThreeWrong steps another half second
        // after the last wrong digit.
        Assert.InRange(gate.RestLeft, 2 * ParentalGate.RestSeconds - 2, 2 * ParentalGate.RestSeconds);
        host.StepSeconds(2 * ParentalGate.RestSeconds);

        // the right number ends the run of wrong ones: two wrong ones after it do not rest the keypad
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.Equal(["https://tinkerphone.example/privacy"], outside.OpenedAddresses);
        ShellKit.Tap(host, "policyLink");
        host.Step();
        // One short of the limit. Had the right number not cleared the count, these would add to
        // the earlier mistakes and rest the keypad.
        for (var i = 0; i < ParentalGate.WrongBeforeRest - 1; i++) { Type(host, WrongFirst(gate).ToString()); host.StepSeconds(0.5f); }
        Assert.False(gate.Resting);
    }

    /// <summary>
    /// Counts the ring's twelve dots, rest0 to rest11, taking one as lit when its tint is more than
    /// half opaque; a faint dot is not counted.
    /// </summary>
    private static int LitDots(HeadlessHost host)
    {
        var n = 0;
        for (var i = 0; i < 12; i++)
            if (host.Find($"ParentalGate_rest{i}").Get<Sprite>()!.Tint.A > 0.5f) n++;
        return n;
    }

    [Fact]
    public void When_no_page_can_be_opened_the_gate_says_so_and_shows_the_address()
    {
        var outside = new NoBrowser();
        // Built by hand because the Menu helper puts a RecordingPlatform behind the gate, and this
        // test needs one that refuses to open pages.
        var host = ShellKit.Host(ShellKit.Settings(gate: true), platform: outside);
        GameBoot.StartAt(host.Runtime, GameScenes.Menu);
        host.Step();
        var gate = (ParentalGate)host.Runtime.Platform;
        ShellKit.Tap(host, "policyLink");
        host.Step();
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));

        Assert.Equal(["https://tinkerphone.example/privacy"], outside.Asked);
        // The right answer normally closes the gate; here it stays up, with the address in the
        // place of the question, until it is cancelled.
        Assert.True(gate.IsShown && gate.ShowsAddress);
        var hint = host.Find("ParentalGate_hint").Get<TextMesh>()!.Text;
        Assert.Contains("No browser", hint);
        Assert.Equal("https://tinkerphone.example/privacy", host.Find("ParentalGate_question").Get<TextMesh>()!.Text);
        Assert.False(host.Runtime.TryFind("ParentalGate_digit1", out _), "the keypad goes while the address shows");
        host.Tap("ParentalGate_cancel");
        Assert.False(gate.IsShown);
    }

    [Fact]
    public void The_consent_to_adverts_waits_for_a_grown_up_and_cancel_leaves_the_menu_locked()
    {
        var (host, _, gate) = Menu();
        ShellKit.Tap(host, "startBtn");
        host.Step();
        Assert.True(gate.IsShown);
        Assert.False(host.Runtime.Store.HasKey("PolicyOff"));
        host.Tap("ParentalGate_cancel");
        Assert.False(host.Runtime.Store.HasKey("PolicyOff"));
        Assert.False(host.Find("Play").Get<MessageButton>()!.Enabled);

        // Gives the button time to finish its first press, so that the second tap is taken.
        host.StepSeconds(0.5f);
        ShellKit.Tap(host, "startBtn");
        host.Step();
        Type(host, gate.Answer.ToString(CultureInfo.InvariantCulture));
        Assert.False(gate.IsShown);
        // The same pair of values that the corner's tests store to stand for a consent already
        // given.
        Assert.Equal(100, host.Runtime.Store.GetInt("PolicyOff"));
        Assert.Equal(1, host.Runtime.Store.GetInt("ConsentSet"));
        Assert.True(host.Find("Play").Get<MessageButton>()!.Enabled);
    }

    /// <summary>
    /// Notes each address and then reports failure from Open while still claiming to be reachable,
    /// which leads the gate to show the address itself.
    /// </summary>
    private sealed class NoBrowser : IPlatform
    {
        public List<string> Asked { get; } = [];
        public bool IsReachable => true;
        public bool QuitRequested => false;
        public bool Open(string address) { Asked.Add(address); return false; }
        public void Quit() { }
    }
}
