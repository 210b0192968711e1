using System.Globalization;
using System.Numerics;
using Tinkerphone.Desktop;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop.Tests;

/// <summary>
/// Every panel a grown-up reads, in every language, laid out with the renderer's own font measures: a text that
/// runs past the picture it stands on (its panel, its button), a letter the font cannot draw, or a text that
/// bypasses the catalogues fails, naming the language, the panel and the text. The layout is the same at every
/// window size (the view is always 16:9 and text is laid out in world units); it is checked in the pixels of a
/// 1280×720 and a 900×600 window, the two sizes the panels were drawn for.
/// </summary>
public sealed class TextFitTests : IClassFixture<TextFitTests.GameFont>
{
    private static readonly (int Width, int Height)[] Windows = [(1280, 720), (900, 600)];
    // Pixels of a 1280×720 window a text may reach into its picture's outline and shadow.
    private const float Slack = 2f;

    private readonly GameFont _font;

    public TextFitTests(GameFont font) => _font = font;

    public static TheoryData<string> Languages() => [.. Words.AvailableIn(Path.Combine(AssetPaths.FindAssets(), Words.FolderName))];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_panel_fits_its_text_in_every_language(string language)
    {
        var problems = new List<string>();
        var platform = new RecordingPlatform { OpenSucceeds = false };
        var settings = new GameSettings { ParentalGate = true, AdsLatency = 0.2f, AdsCloseDelay = 1f, IdleHints = false };
        var host = GameBoot.CreateHost(settings, strict: false, platform: platform, assetsRoot: AssetPaths.FindAssets(),
            preferences: new Preferences { Language = language, IdleHints = false });
        var words = host.Runtime.Words;
        Assert.Equal(language, words.Language);
        var gate = (ParentalGate)host.Runtime.Platform;
        void Look(string panel) => problems.AddRange(Check(host, panel));
        void Tap(string name) { host.Tap(name); host.StepSeconds(0.4f); }
        void Answer() { foreach (var d in gate.Answer.ToString(CultureInfo.InvariantCulture)) Tap("ParentalGate_digit" + d); }

        GameBoot.StartAt(host.Runtime, 0);
        Assert.True(host.StepUntil(() => host.Find("consentPanel").ActiveInHierarchy && host.Runtime.Tweens.Count == 0, 20));
        host.StepSeconds(1);
        Look("the consent panel");
        Tap("startBtn");
        Look("the gate before consent");
        // every number the gate may ask, in words: the longest must fit too
        var question = host.Find("ParentalGate_question").Get<TextMesh>()!;
        var asked = question.Text;
        for (var n = 21; n < 100; n++)
        {
            if (n % 10 == 0) continue;
            Words.Show(question, words.Format("Type {0}", ParentalGate.InWords(n, words.Culture)));
            foreach (var p in Check(host, "the gate's question")) if (p.Contains("ParentalGate_question", StringComparison.Ordinal)) problems.Add(p);
        }
        Words.Show(question, asked);
        Tap("ParentalGate_cancel");
        Tap("policyLink");
        Look("the gate before the privacy page");
        Answer();
        Assert.True(gate.ShowsAddress);
        Look("the gate's no-browser message");
        Tap("ParentalGate_cancel");
        Tap("declineBtn");
        host.StepSeconds(4); // the menu, and the banner 3 s later
        Look("the menu with its banner");
        Tap("privacybtn");
        host.StepSeconds(1);
        Look("the privacy panel");
        Tap("privacyOk");
        host.Back();
        host.StepSeconds(1);
        Look("the exit dialog");
        Tap("exitNo");
        host.StepSeconds(1);
        Tap("grownUpsBtn");
        Look("the gate before the corner");
        for (var i = 0; i < ParentalGate.WrongBeforeRest; i++) Tap("ParentalGate_digit" + (gate.Answer.ToString(CultureInfo.InvariantCulture)[0] == '1' ? '0' : '1'));
        host.StepSeconds(1);
        Look("the resting gate");
        host.StepSeconds(ParentalGate.RestSeconds + 1);
        Answer();
        host.StepSeconds(1);
        Look("the corner");
        Tap("cornerConsent"); // consent given
        Look("the corner, consent given");
        Tap("cornerConsent");
        Look("the withdraw question");
        Tap("cornerWithdrawNo");
        Tap("cornerPlayTime");
        Look("the play-time page");
        Tap("cornerPlay10");
        Look("the play-time page with a limit");
        host.StepSeconds(10 * 60 + 2); // the ten minutes played out, the corner open over the menu
        Assert.True(PlayClock.Of(host.Runtime).TimeUp);
        Look("the play-time page, the time up");
        Tap("cornerWake");
        Tap("cornerPlayTimeBack");
        Tap("cornerAbout");
        Look("the about page");
        Tap("cornerBack");
        Tap("cornerLanguage");
        Look("the languages");
        Tap("cornerLanguageBack");
        Tap("cornerWays");
        Look("the ways to play");
        Tap("cornerSwitch"); // one button on, so its pace shows as chosen
        Look("the ways to play, one button on");
        Tap("cornerSwitch");
        Tap("cornerWaysBack");
        Tap("cornerClose");
        host.StepSeconds(1);

        // the rate popup the packing stage asks for, and the shape stage's own rate box
        RatePopup.Of(host.Runtime)!.Settings.EventsUntilPrompt = 0;
        Assert.True(RatePopup.Of(host.Runtime)!.ShowIfDue());
        host.Step();
        Look("the rate popup");
        host.Runtime.LoadSceneNow(GameScenes.Shape);
        host.StepSeconds(1);
        var rateBox = host.Runtime.Objects.FindAny("rateBox")!;
        rateBox.SetActive(true);
        rateBox.LocalPosition = Vector3.Zero;
        host.Step();
        Look("the shape stage's rate box");
        // a full-screen advert, as the stages ask for them
        host.Runtime.LoadSceneNow(GameScenes.Mixing);
        Assert.True(host.StepUntil(() => AdsSdk.Of(host.Runtime)!.ShownFullScreen != null, 20));
        host.StepSeconds(0.5f);
        Look("a full-screen advert");

        Assert.Empty(words.Missing);
        Assert.True(problems.Count == 0, $"{language}:\n" + string.Join("\n", problems));
    }

    // What the front end itself shows (the window's title, the second copy's window) is in the catalogues too.
    [Fact]
    public void The_front_ends_own_texts_are_in_the_template()
    {
        var template = PoCatalogue.Load(Path.Combine(AssetPaths.FindAssets(), Words.FolderName, "tinkerphone.pot"));
        Assert.True(template.Lists(DesktopWindow.Title, DesktopWindow.TitleContext));
        Assert.True(template.Lists(Launcher.SecondCopyNotice));
    }

    private IEnumerable<string> Check(HeadlessHost host, string panel)
    {
        var drawn = new List<Drawable>();
        host.Runtime.CollectDrawables(drawn);
        foreach (var d in drawn)
        {
            if (d is not TextMesh mesh || !mesh.Visible || mesh.Color.A < 0.02f || mesh.Text.Length == 0) continue;
            var name = $"{panel}, {mesh.Object.Name} \"{mesh.Text.Replace("\n", "\\n", StringComparison.Ordinal)}\"";
            if (TextMesh.HasLetters(mesh.Text) && !mesh.Catalogued && !mesh.Verbatim) yield return $"{name}: not from the catalogue";
            foreach (var rune in mesh.Text.EnumerateRunes())
                if (rune.Value != '\n' && !_font.Draws(rune.Value)) yield return $"{name}: the font has no glyph for U+{rune.Value:X4} '{rune}'";
            var (textMin, textMax) = Extent(mesh);
            if (Outside(host, textMin, textMax)) continue; // parked out of view (the corner while closed)
            var box = Under(drawn, mesh, (textMin + textMax) / 2);
            if (box == null) { yield return $"{name}: stands on no picture"; continue; }
            var (boxMin, boxMax) = mesh.Room == Vector2.Zero ? Inside(box.WorldBounds()) : Place(mesh, mesh.Room.X, mesh.Room.Y);
            var boxName = mesh.Room == Vector2.Zero ? box.Object.Name : "its room";
            foreach (var (w, h) in Windows)
            {
                var ppu = Viewport.Fit(w, h).PixelsPerUnit(Camera.DefaultHalfHeight);
                var over = MathF.Max(MathF.Max(boxMin.X - textMin.X, textMax.X - boxMax.X), MathF.Max(boxMin.Y - textMin.Y, textMax.Y - boxMax.Y)) * ppu;
                if (over > Slack * ppu / Viewport.Fit(1280, 720).PixelsPerUnit(Camera.DefaultHalfHeight))
                    yield return $"{name}: runs {over:0} px past {boxName} in a {w}×{h} window";
            }
        }
    }

    private static bool Outside(HeadlessHost host, Vector2 min, Vector2 max)
    {
        var c = host.Runtime.MainCamera!.Object.Position;
        var half = new Vector2(Camera.DefaultHalfHeight * 16 / 9f, Camera.DefaultHalfHeight);
        return max.X < c.X - half.X || min.X > c.X + half.X || max.Y < c.Y - half.Y || min.Y > c.Y + half.Y;
    }

    // The text's block as the renderer lays it: its widest line's advances, one line height a line, placed by its anchor.
    private (Vector2 Min, Vector2 Max) Extent(TextMesh mesh)
    {
        var lines = mesh.Text.Split('\n');
        var width = 0f;
        foreach (var line in lines) width = MathF.Max(width, _font.LineWidth(line) / TextRenderer.BaseSize);
        return Place(mesh, width * mesh.Size, lines.Length * mesh.Size);
    }

    // A picture's inside: less its outline and frame (a panel's frame is wider than a button's outline).
    private static (Vector2, Vector2) Inside((Vector2 Min, Vector2 Max) b)
    {
        var margin = 0.06f * MathF.Min(b.Max.X - b.Min.X, b.Max.Y - b.Min.Y);
        return (b.Min + new Vector2(margin), b.Max - new Vector2(margin));
    }

    // A w × h block placed on the mesh by its anchor, in world units.
    private static (Vector2 Min, Vector2 Max) Place(TextMesh mesh, float w, float h)
    {
        var o = Drawable.AnchorOffset(mesh.Anchor, w, h);
        var m = mesh.Object.LocalToWorld;
        var a = Vector3.Transform(new Vector3(o, 0), m);
        var b = Vector3.Transform(new Vector3(o.X + w, o.Y + h, 0), m);
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    // The picture a text stands on: the topmost one drawn below it that holds the text's middle (veils aside).
    private static Sprite? Under(List<Drawable> drawn, TextMesh mesh, Vector2 middle)
    {
        Sprite? best = null;
        foreach (var d in drawn)
        {
            if (d is not Sprite s || !s.Visible || s.Tint.A < 0.5f || s.DrawOrder >= mesh.DrawOrder || s.SpriteName == "dim") continue;
            var (min, max) = s.WorldBounds();
            if (middle.X < min.X || middle.X > max.X || middle.Y < min.Y || middle.Y > max.Y) continue;
            if (best == null || s.DrawOrder >= best.DrawOrder) best = s;
        }
        return best;
    }

    /// <summary>The game's font as the renderer draws it, its measures only (no window is needed).</summary>
    public sealed class GameFont : IDisposable
    {
        private readonly FontGlyphs _glyphs = FontGlyphs.Load(TextRenderer.FindFont(AssetPaths.FindAssets()));
        private readonly FontCoverage _coverage = FontCoverage.Read(TextRenderer.FindFont(AssetPaths.FindAssets()));

        public float LineWidth(string line) => TextLayout.LineWidth(_glyphs.Measures(), line);

        public bool Draws(int codepoint) => _coverage.Has(codepoint) && TextLayout.Drawn(_glyphs.Measures(), codepoint);

        public void Dispose() => _glyphs.Dispose();
    }
}
