using System.Globalization;
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Stands before every grown-up choice: each outside address the game opens (the privacy policy, the store page)
/// and the consent to adverts. It shows a small task a small child cannot answer by counting: a two-digit number
/// written in words ("Type forty-seven"), to be typed on a keypad. A digit that does not fit shakes the keypad and
/// clears what was typed (the number stays, so a grown-up who slipped just types it again); a random tapper gets
/// through one time in a hundred. The right answer passes the address on to the real platform (or runs the
/// choice); "Cancel" returns to the game and does nothing. When no page can be opened (no browser), the gate says
/// so and shows the address for the grown-up to type. Quitting and reachability go straight through. Off when
/// the setting says so.
/// </summary>
public sealed class ParentalGate : IPlatform
{
    private const float ShakeSeconds = 0.4f;
    private const float ShakeWidth = 0.18f;
    private const string WrongClip = "snap_back";
    private static readonly string[] Units = ["", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine"];
    private static readonly string[] Tens = ["", "", "twenty", "thirty", "forty", "fifty", "sixty", "seventy", "eighty", "ninety"];

    private readonly Runtime _runtime;
    private readonly IPlatform _inner;
    private readonly Random _random;
    private OverlayPanel? _panel;
    private SceneObject? _keypad;
    private TextMesh? _title;
    private TextMesh? _hint;
    private TextMesh? _question;
    private TextMesh? _answerText;
    private TextMesh? _cancelLabel;
    private string? _address;
    private Action? _choice;
    private string _typed = "";
    private int _answer;
    private double _shakeStarted = double.NegativeInfinity;

    public ParentalGate(Runtime runtime, IPlatform inner, int seed)
    {
        _runtime = runtime;
        _inner = inner;
        _random = new Random(seed);
        runtime.FrameEnded += Shake;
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

    public bool IsReachable => _inner.IsReachable;

    public bool QuitRequested => _inner.QuitRequested;

    public void Quit() => _inner.Quit();

    /// <summary>Shows the gate for <paramref name="address"/>; false, since nothing is opened until a grown-up answers.</summary>
    public bool Open(string address)
    {
        Show("Grown-ups: type the number\nto open the page.");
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

    /// <summary>The keypad button a grown-up presses next, or null when the gate asks nothing (hidden, or showing an address).</summary>
    public SceneObject? NextDigitButton()
    {
        if (!IsShown || ShowsAddress) return null;
        var answer = _answer.ToString(CultureInfo.InvariantCulture);
        var next = _typed.Length < answer.Length && answer.StartsWith(_typed, StringComparison.Ordinal) ? answer[_typed.Length] : answer[0];
        return _runtime.TryFind("ParentalGate_digit" + next, out var b) ? b : null;
    }

    /// <summary>A number from 21 to 99 that does not end in 0, and how it is written.</summary>
    public static string InWords(int n) => n % 10 == 0 ? Tens[n / 10] : $"{Tens[n / 10]}-{Units[n % 10]}";

    private void Show(string hint)
    {
        _address = null;
        _choice = null;
        _typed = "";
        ShowsAddress = false;
        _panel ??= Build();
        NewQuestion();
        _hint!.Text = hint;
        _keypad!.SetActive(true);
        _cancelLabel!.Text = "Cancel";
        Lay(WordsColumn);
        _panel.Show();
    }

    private void NewQuestion()
    {
        do _answer = _random.Next(21, 100);
        while (_answer % 10 == 0);
        _question!.Text = "Type " + InWords(_answer);
        _answerText!.Text = "";
    }

    private void Digit(int d)
    {
        if ((_address == null && _choice == null) || ShowsAddress) return;
        _typed += d.ToString(CultureInfo.InvariantCulture);
        var answer = _answer.ToString(CultureInfo.InvariantCulture);
        if (!answer.StartsWith(_typed, StringComparison.Ordinal))
        {
            // not this number: the keypad shakes its head and what was typed goes
            _typed = "";
            _answerText!.Text = "";
            _shakeStarted = _runtime.Clock.RealTime;
            _runtime.OneShots.Play(WrongClip);
            return;
        }
        _answerText!.Text = _typed;
        if (_typed.Length < answer.Length) return;
        _runtime.Log.Info("parental gate: passed");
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
        _hint!.Text = "No browser could open the page.\nType this address in a browser:";
        _question!.Text = address;
        _cancelLabel!.Text = "OK";
        Lay(AddressColumn);
        _runtime.Log.Warning($"parental gate: the page could not be opened; showing {address}");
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

    private void Shake()
    {
        if (_keypad == null) return;
        var t = (float)((_runtime.Clock.RealTime - _shakeStarted) / ShakeSeconds);
        if (t > 1) { if (_keypad.LocalPosition.X != 0) _keypad.LocalPosition = Vector3.Zero; return; }
        _keypad.LocalPosition = new Vector3(ShakeWidth * MathF.Sin(t * 6 * MathF.PI) * (1 - t), 0, 0);
    }

    /// <summary>Whether the keypad is shaking after a wrong digit.</summary>
    public bool Shaking => _runtime.Clock.RealTime - _shakeStarted < ShakeSeconds;

    // The words stand in the left column beside the keypad; an address to type gets the whole width.
    private const float WordsColumn = -1.9f;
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
        _title = panel.AddText("ParentalGate_title", "Ask a grown-up", new Vector2(-1.9f, 2.05f), 0.42f, ink);
        _hint = panel.AddText("ParentalGate_hint", "", new Vector2(-1.9f, 1.25f), 0.24f, ink);
        _question = panel.AddText("ParentalGate_question", "", new Vector2(-1.9f, 0.25f), 0.38f, new Color(0.23f, 0.53f, 1f));
        _answerText = panel.AddText("ParentalGate_typed", "", new Vector2(-1.9f, -0.6f), 0.6f, ink);
        _keypad = _runtime.CreateObject("ParentalGate_keypad", Vector3.Zero, panel.Root);
        for (var d = 0; d <= 9; d++)
        {
            var col = d == 0 ? 1 : (d - 1) % 3;
            var row = d == 0 ? 3 : (d - 1) / 3;
            var digit = d;
            var button = panel.AddButton($"ParentalGate_digit{d}", new Vector2(1.3f + col * 0.95f, 1.55f - row * 0.95f), new Vector2(0.86f, 0.86f),
                OverlayButtonRole.Answer, () => Digit(digit), label: d.ToString(CultureInfo.InvariantCulture), picture: "plate_round_blue");
            button.Object.SetParent(_keypad);
        }
        var cancel = panel.AddButton("ParentalGate_cancel", new Vector2(-1.9f, -1.75f), new Vector2(2.2f, 0.86f), OverlayButtonRole.Close,
            Cancel, label: "Cancel", picture: "plate_rect_red");
        foreach (var child in cancel.Object.Children)
            if (child.Get<TextMesh>() is { } label) _cancelLabel = label;
        return panel;
    }
}
