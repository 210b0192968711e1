using System.Globalization;
using System.Numerics;
using Humanizer;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Stands before every grown-up choice: each outside address the game opens (the privacy policy, the store page)
/// and the consent to adverts. It shows a small task a small child cannot answer by counting: a two-digit number
/// written in words ("Type forty-seven"), to be typed on a keypad. A digit that does not fit shakes the keypad,
/// clears what was typed and asks a new number, so a child who watched a grown-up once cannot type it again; the
/// numbers come from a source that differs on every launch. After three wrong numbers in a row the keypad rests
/// (half a minute, twice as long after each further three, at most four minutes): it is put away, a ring of
/// dots where it stood lights up slowly, one dot at a time, nothing flashes, and a grown-up can still cancel.
/// The rest outlives closing and opening the gate again, so a child tapping at random waits it out like everyone
/// else. The right answer passes the address on to the real platform (or runs the choice); "Cancel" returns to
/// the game and does nothing. When no page can be opened (no browser), the gate says so and shows the address for
/// the grown-up to type. Quitting and reachability go straight through. Off when the setting says so.
/// </summary>
public sealed class ParentalGate : IPlatform
{
    private const float ShakeSeconds = 0.4f;
    private const float ShakeWidth = 0.18f;
    // from one key's centre to the next
    private const float KeyPitch = 0.95f;
    private const string WrongClip = "snap_back";
    /// <summary>Wrong numbers in a row before the keypad rests.</summary>
    public const int WrongBeforeRest = 3;
    /// <summary>The first rest; each further one in a row lasts twice as long, up to <see cref="LongestRestSeconds"/>.</summary>
    public const float RestSeconds = 30f;
    public const float LongestRestSeconds = 240f;
    private const string RestHint = "Too many wrong numbers.\nThe keypad rests for a moment.";
    private static readonly Vector2 RestCentre = new(2.25f, 0.1f);
    private const float RestRadius = 1.15f;
    private static readonly Color DotUnlit = new(0.17f, 0.18f, 0.26f, 0.18f);
    private static readonly Color DotLit = new(0.23f, 0.53f, 1f);
    private const string PageHint = "Grown-ups: type the number\nto open the page.";
    private const string NoBrowser = "No browser could open the page.\nType this address in a browser:";

    private readonly Runtime _runtime;
    private readonly IPlatform _inner;
    private readonly Random _random;
    private OverlayPanel? _panel;
    private SceneObject? _keypad;
    private readonly List<SceneObject> _keyPictures = [];
    private SceneObject? _rest;
    private readonly Sprite[] _restDots = new Sprite[12];
    private TextMesh? _title;
    private TextMesh? _hint;
    private TextMesh? _question;
    private TextMesh? _answerText;
    private TextMesh? _cancelLabel;
    private string? _address;
    private Action? _choice;
    private string _why = "";
    private string _typed = "";
    private int _answer;
    private double _shakeStarted = double.NegativeInfinity;
    private int _wrongInARow;
    private int _restsInARow;
    private double _restStarted = double.NegativeInfinity;
    private double _restEnds = double.NegativeInfinity;
    private bool _restShown;

    /// <param name="seed">The questions' seed: the runtime's <see cref="Runtime.LaunchSeed"/>, so they differ per launch.</param>
    public ParentalGate(Runtime runtime, IPlatform inner, int seed)
    {
        _runtime = runtime;
        _inner = inner;
        _random = new Random(seed);
        runtime.FrameEnded += Frame;
    }

    /// <summary>The platform behind the gate.</summary>
    public IPlatform Inner => _inner;

    /// <summary>The address waiting for a grown-up's answer, or null.</summary>
    public string? Waiting => _address;

    /// <summary>The number asked for, for tests and the built-in player that play the grown-up.</summary>
    public int Answer => _answer;

    /// <summary>The task as shown ("Type forty-seven").</summary>
    public string Question => _question?.Text ?? "";

    /// <summary>What has been typed so far.</summary>
    public string Typed => _typed;

    /// <summary>The page could not be opened: the gate shows the address instead, for the grown-up to type.</summary>
    public bool ShowsAddress { get; private set; }

    public bool IsShown => _panel?.Shown ?? false;

    /// <summary>Whether the keypad is resting after too many wrong numbers (also while the gate is closed).</summary>
    public bool Resting => _runtime.Clock.RealTime < _restEnds;

    /// <summary>Seconds of rest left, 0 when the keypad is not resting.</summary>
    public float RestLeft => Resting ? (float)(_restEnds - _runtime.Clock.RealTime) : 0f;

    public bool IsReachable => _inner.IsReachable;

    public bool QuitRequested => _inner.QuitRequested;

    public void Quit() => _inner.Quit();

    /// <summary>Shows the gate for <paramref name="address"/>; false, since nothing is opened until a grown-up answers.</summary>
    public bool Open(string address)
    {
        Show(PageHint);
        _address = address;
        _runtime.Log.Info("parental gate: asking a grown-up before opening an outside page");
        return false;
    }

    /// <summary>
    /// Runs <paramref name="choice"/> once a grown-up has answered (the consent to adverts), or at once when the
    /// runtime has no gate (the setting turned it off).
    /// </summary>
    public static void Ask(Runtime runtime, string why, Action choice)
    {
        if (runtime.Platform is not ParentalGate gate) { choice(); return; }
        gate.Show(why);
        gate._choice = choice;
        runtime.Log.Info("parental gate: asking a grown-up before a grown-up's choice");
    }

    /// <summary>The keypad button a grown-up presses next, or null when the gate asks nothing (hidden, resting, or showing an address).</summary>
    public SceneObject? NextDigitButton()
    {
        if (!IsShown || ShowsAddress || Resting) return null;
        var answer = _answer.ToString(CultureInfo.InvariantCulture);
        var next = _typed.Length < answer.Length && answer.StartsWith(_typed, StringComparison.Ordinal) ? answer[_typed.Length] : answer[0];
        return _runtime.TryFind("ParentalGate_digit" + next, out var b) ? b : null;
    }

    /// <summary>A number written in words in the given language ("forty-seven", "siebenundvierzig", "сорок сім").</summary>
    public static string InWords(int n, CultureInfo language) => n.ToWords(language);

    /// <param name="hint">The English words of why the gate asks; shown in the player's language.</param>
    private void Show(string hint)
    {
        _address = null;
        _choice = null;
        _typed = "";
        _why = hint;
        ShowsAddress = false;
        _panel ??= Build();
        NewQuestion();
        _cancelLabel!.Source = "Cancel";
        _question!.Room = _hint!.Room = new Vector2(WordsRoom, 1.2f);
        Lay(WordsColumn);
        ShowRest(Resting);
        _panel.Show();
    }

    // A new number, never the one just asked.
    private void NewQuestion()
    {
        var last = _answer;
        do _answer = _random.Next(21, 100);
        while (_answer % 10 == 0 || _answer == last);
        var words = _runtime.Words;
        Words.Show(_question!, words.Format("Type {0}", InWords(_answer, words.Culture)));
        _typed = "";
        _answerText!.Text = "";
    }

    private void Digit(int d)
    {
        if ((_address == null && _choice == null) || ShowsAddress || Resting) return;
        _typed += d.ToString(CultureInfo.InvariantCulture);
        var answer = _answer.ToString(CultureInfo.InvariantCulture);
        if (!answer.StartsWith(_typed, StringComparison.Ordinal))
        {
            Wrong();
            return;
        }
        _answerText!.Text = _typed;
        if (_typed.Length < answer.Length) return;
        _runtime.Log.Info("parental gate: passed");
        _wrongInARow = 0;
        _restsInARow = 0;
        if (_choice is { } choice)
        {
            Close();
            choice();
            return;
        }
        var address = _address!;
        if (_inner.Open(address)) { Close(); return; }
        // nothing could open it: the grown-up can still type it into a browser of their own
        ShowsAddress = true;
        _keypad!.SetActive(false);
        _answerText.Text = "";
        _hint!.Source = NoBrowser;
        _question!.ShowAsIs(address);
        _cancelLabel!.Source = "OK";
        _question.Room = _hint.Room = new Vector2(7.8f, 1.2f);
        Lay(AddressColumn);
        _runtime.Log.Warning($"parental gate: the page could not be opened; showing {address}");
    }

    // Not this number: the keypad shakes its head, what was typed goes, and another number is asked, so a number
    // half-guessed or seen over a grown-up's shoulder is no use. The third in a row puts the keypad to rest.
    private void Wrong()
    {
        _shakeStarted = _runtime.Clock.RealTime;
        _runtime.OneShots.Play(WrongClip);
        NewQuestion();
        if (++_wrongInARow < WrongBeforeRest) return;
        _wrongInARow = 0;
        var seconds = MathF.Min(LongestRestSeconds, RestSeconds * MathF.Pow(2, _restsInARow));
        _restsInARow++;
        _restStarted = _runtime.Clock.RealTime;
        _restEnds = _restStarted + seconds;
        _runtime.Log.Info($"parental gate: three wrong numbers in a row; the keypad rests for {seconds:0} s");
    }

    private void Cancel()
    {
        var wasAddress = ShowsAddress;
        Close();
        if (!wasAddress) _runtime.Log.Info("parental gate: cancelled, nothing opened");
    }

    private void Close()
    {
        _address = null;
        _choice = null;
        _typed = "";
        ShowsAddress = false;
        _panel?.Hide();
    }

    private void Frame()
    {
        if (_keypad == null) return;
        var t = (float)((_runtime.Clock.RealTime - _shakeStarted) / ShakeSeconds);
        var shake = t > 1 ? 0f : ShakeWidth * MathF.Sin(t * 6 * MathF.PI) * (1 - t);
        // Only the keys' pictures shake: their colliders stay put, so a finger already on its way to a key (a
        // second digit tapped at once) lands where the key was, not in the gap it moved out of.
        for (var i = 0; i < _keyPictures.Count; i++)
        {
            var o = _keyPictures[i];
            if (o.LocalPosition.X != shake) o.LocalPosition = o.LocalPosition with { X = shake };
        }
        if (!IsShown || ShowsAddress) return;
        // the keypad finishes its shake before it is put away, and comes back with a new number after the rest
        var resting = Resting;
        if (resting && !_restShown && t > 1) ShowRest(true);
        else if (!resting && _restShown) { ShowRest(false); NewQuestion(); }
        if (!_restShown) return;
        var lit = (int)(_restDots.Length * (_runtime.Clock.RealTime - _restStarted) / (_restEnds - _restStarted));
        for (var i = 0; i < _restDots.Length; i++)
        {
            var tint = i < lit ? DotLit : DotUnlit;
            if (_restDots[i].Tint != tint) _restDots[i].Tint = tint;
        }
    }

    // While resting, the keypad and the number are put away and the ring of dots stands in the keypad's place.
    private void ShowRest(bool on)
    {
        _restShown = on;
        _keypad!.SetActive(!on);
        _rest!.SetActive(on);
        _question!.Object.SetActive(!on);
        _answerText!.Object.SetActive(!on);
        _hint!.Source = on ? RestHint : _why;
    }

    /// <summary>Whether the keypad is shaking after a wrong digit.</summary>
    public bool Shaking => _runtime.Clock.RealTime - _shakeStarted < ShakeSeconds;

    // The words stand in the left column beside the keypad; an address to type gets the whole width.
    private const float WordsColumn = -1.9f;
    private const float WordsRoom = 4.3f;
    private const float AddressColumn = 0f;

    private void Lay(float x)
    {
        foreach (var text in (ReadOnlySpan<TextMesh?>)[_title, _hint, _question, _answerText])
            if (text != null) text.Object.LocalPosition = text.Object.LocalPosition with { X = x };
        if (_cancelLabel?.Object.Parent is { } cancel) cancel.LocalPosition = cancel.LocalPosition with { X = x };
    }

    private OverlayPanel Build()
    {
        var panel = OverlayLayer.Of(_runtime).CreatePanel("ParentalGate", OverlayLayer.BaseDrawOrder + 300, modal: true,
            // tall enough to cover the consent panel's badge behind it
            Vector2.Zero, new Vector2(8.8f, 6.2f), new Color(0.93f, 0.96f, 1f));
        var ink = new Color(0.17f, 0.18f, 0.26f);
        // the words on the left, within the panel's frame; the keypad on the right
        _title = panel.AddText("ParentalGate_title", "Ask a grown-up", new Vector2(-1.9f, 2.05f), 0.36f, ink);
        _hint = panel.AddText("ParentalGate_hint", "", new Vector2(-1.9f, 1.25f), 0.24f, ink);
        _question = panel.AddText("ParentalGate_question", "", new Vector2(-1.9f, 0.25f), 0.34f, new Color(0.23f, 0.53f, 1f));
        // the words' column, between the frame and the keypad (an address to type has the panel's width)
        foreach (var text in (ReadOnlySpan<TextMesh>)[_title, _hint, _question]) text.Room = new Vector2(WordsRoom, 1.2f);
        _answerText = panel.AddText("ParentalGate_typed", "", new Vector2(-1.9f, -0.6f), 0.6f, ink);
        _keypad = _runtime.CreateObject("ParentalGate_keypad", Vector3.Zero, panel.Root);
        for (var d = 0; d <= 9; d++)
        {
            var col = d == 0 ? 1 : (d - 1) % 3;
            var row = d == 0 ? 3 : (d - 1) / 3;
            var digit = d;
            var button = panel.AddButton($"ParentalGate_digit{d}", new Vector2(1.3f + col * KeyPitch, 1.55f - row * KeyPitch), new Vector2(0.86f, 0.86f),
                OverlayButtonRole.Answer, () => Digit(digit), label: d.ToString(CultureInfo.InvariantCulture), picture: "plate_round_blue");
            button.Object.SetParent(_keypad);
            // the keys' colliders meet (a tap between two keys counts for the nearer one), their pictures shake
            if (button.Object.Collider is BoxCollider box) box.Size = box.Size with { X = KeyPitch, Y = KeyPitch };
            foreach (var part in button.Object.Children) _keyPictures.Add(part);
        }
        _rest = BuildRest(panel);
        var cancel = panel.AddButton("ParentalGate_cancel", new Vector2(-1.9f, -1.75f), new Vector2(2.2f, 0.86f), OverlayButtonRole.Close,
            Cancel, label: "Cancel", picture: "plate_rect_red");
        foreach (var child in cancel.Object.Children)
            if (child.Get<TextMesh>() is { } label) _cancelLabel = label;
        return panel;
    }

    // The resting keypad: a ring of dots where the keypad stood, lit one by one, slowly, until the rest is over.
    private SceneObject BuildRest(OverlayPanel panel)
    {
        var rest = _runtime.CreateObject("ParentalGate_rest", Vector3.Zero, panel.Root);
        for (var i = 0; i < _restDots.Length; i++)
        {
            var angle = MathF.PI / 2 - i * 2 * MathF.PI / _restDots.Length; // from the top, clockwise
            var at = RestCentre + RestRadius * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
            _restDots[i] = panel.AddPicture($"ParentalGate_rest{i}", "common", "dot", at, 1.5f, orderAbove: 4);
            _restDots[i].Object.SetParent(rest);
            _restDots[i].Tint = DotUnlit;
        }
        rest.SetActive(false);
        return rest;
    }
}
