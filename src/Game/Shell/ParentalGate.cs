using System.Globalization;
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game;

/// <summary>
/// Stands before every outside address the game opens (the privacy policy, the store page): the platform's
/// open-address call shows a small task for a grown-up first, a sum of two numbers whose two-digit answer is
/// pressed on a keypad, which a small child will not hit by chance (one in a hundred per try). The right answer
/// passes the address on to the real platform; a wrong one asks a new sum; "Cancel" returns to the game and
/// opens nothing. Everything else (quitting, reachability) goes straight through. Off when the setting says so.
/// </summary>
public sealed class ParentalGate : IPlatform
{
    private readonly Runtime _runtime;
    private readonly IPlatform _inner;
    private readonly Random _random;
    private OverlayPanel? _panel;
    private TextMesh? _question;
    private TextMesh? _answerText;
    private string? _address;
    private Action? _then;
    private TextMesh? _hint;
    private string _typed = "";
    private int _answer;

    public ParentalGate(Runtime runtime, IPlatform inner, int seed)
    {
        _runtime = runtime;
        _inner = inner;
        _random = new Random(seed);
    }

    /// <summary>The platform behind the gate.</summary>
    public IPlatform Inner => _inner;

    /// <summary>The address waiting for a grown-up's answer, or null.</summary>
    public string? Waiting => _address;

    /// <summary>The sum's answer, for tests that play the grown-up.</summary>
    public int Answer => _answer;

    public bool IsShown => _panel?.Shown ?? false;

    public bool IsReachable => _inner.IsReachable;

    public bool QuitRequested => _inner.QuitRequested;

    public void Quit() => _inner.Quit();

    /// <summary>Shows the gate for <paramref name="address"/>; false, since nothing is opened until a grown-up answers.</summary>
    public bool Open(string address)
    {
        Show(address, null, OpenPageHint);
        _runtime.Log.Info("parental gate: asking a grown-up before opening an outside page");
        return false;
    }

    /// <summary>
    /// Runs <paramref name="then"/> once a grown-up has answered (a grown-ups' choice inside the game); nothing
    /// when the gate is cancelled. Without a gate (the setting is off) it runs at once.
    /// </summary>
    public static void Ask(Runtime runtime, string hint, Action then)
    {
        if (runtime.Platform is not ParentalGate gate) { then(); return; }
        gate.Show(null, then, hint);
        runtime.Log.Info("parental gate: asking a grown-up before a grown-ups' choice");
    }

    private const string OpenPageHint = "Grown-ups: type the answer to open the page.";

    private void Show(string? address, Action? then, string hint)
    {
        _address = address;
        _then = then;
        _typed = "";
        _panel ??= Build();
        NewSum();
        _hint!.Text = hint;
        _panel.Show();
    }

    private void NewSum()
    {
        var a = _random.Next(3, 10);
        var b = _random.Next(11 - a, 10); // the sum is 11 to 18: always two digits
        _answer = a + b;
        if (_question != null) _question.Text = $"{a} + {b} = ?";
        if (_answerText != null) _answerText.Text = "";
    }

    private void Digit(int d)
    {
        if (_address == null && _then == null) return;
        _typed += d.ToString(CultureInfo.InvariantCulture);
        if (_answerText != null) _answerText.Text = _typed;
        if (_typed.Length < 2) return;
        if (_typed == _answer.ToString(CultureInfo.InvariantCulture))
        {
            var (address, then) = (_address, _then);
            Close();
            _runtime.Log.Info("parental gate: passed");
            if (address != null) _inner.Open(address);
            else then?.Invoke();
            return;
        }
        _typed = "";
        NewSum();
    }

    private void Cancel()
    {
        Close();
        _runtime.Log.Info("parental gate: cancelled, nothing opened");
    }

    private void Close()
    {
        _address = null;
        _then = null;
        _typed = "";
        _panel?.Hide();
    }

    private OverlayPanel Build()
    {
        var panel = OverlayLayer.Of(_runtime).CreatePanel("ParentalGate", OverlayLayer.BaseDrawOrder + 300, modal: true,
            Vector2.Zero, new Vector2(8.6f, 5.6f), new Color(0.93f, 0.96f, 1f));
        var ink = new Color(0.17f, 0.18f, 0.26f);
        panel.AddText("ParentalGate_title", "Ask a grown-up", new Vector2(-1.9f, 2.15f), 0.42f, ink);
        _hint = panel.AddText("ParentalGate_hint", OpenPageHint, new Vector2(-1.9f, 1.6f), 0.2f, ink);
        _question = panel.AddText("ParentalGate_sum", "", new Vector2(-1.9f, 0.6f), 0.7f, new Color(0.23f, 0.53f, 1f));
        _answerText = panel.AddText("ParentalGate_typed", "", new Vector2(-1.9f, -0.45f), 0.6f, ink);
        NewSum();
        // a keypad of ten digits on the right, cancel below the sum
        for (var d = 0; d <= 9; d++)
        {
            var col = d == 0 ? 1 : (d - 1) % 3;
            var row = d == 0 ? 3 : (d - 1) / 3;
            var digit = d;
            panel.AddButton($"ParentalGate_digit{d}", new Vector2(1.3f + col * 0.95f, 1.55f - row * 0.95f), new Vector2(0.8f, 0.8f),
                OverlayButtonRole.Answer, () => Digit(digit), label: d.ToString(CultureInfo.InvariantCulture), picture: "plate_round_blue");
        }
        panel.AddButton("ParentalGate_cancel", new Vector2(-1.9f, -1.75f), new Vector2(2.2f, 0.8f), OverlayButtonRole.Close,
            Cancel, label: "Cancel", picture: "plate_rect_red");
        return panel;
    }
}
