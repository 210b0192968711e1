using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tinkerphone.Desktop;
using Tinkerphone.Desktop.Rendering;
using Tinkerphone.Engine;
using Tinkerphone.Game;

// The renderer's cost per frame against a bare Raylib-cs loop drawing the very same textured quads, in the
// same window and the same run, at 1920×1080. Run it under a display (xvfb-run on a machine without one):
//   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Tinkerphone.RenderBench [-- --frames 300 scene.yaml …]
// Without scene arguments it measures the desktop's showcase scene and every scene in assets/scenes.
// Prints, per scene (the game's scenes by index, 0 the menu): figure render_ms_per_frame.<scene>, figure bare_ms_per_frame.<scene>,
// figure render_ratio_vs_bare.<scene> (target at most 1.25) and figure render_alloc_bytes_per_frame.<scene> (target 0).
// With --pictures (no window needed) it times instead how a 3840×2160 backdrop comes to its blocks, drawn whole and
// compressed against drawn and compressed a band at a time, interleaved, 5 rounds each, medians:
// figure picture_blocks_ms.whole.<name>, figure picture_blocks_ms.banded.<name>, figure picture_blocks_ratio.<name>.

if (args.Contains("--pictures")) return PictureBlocks(AssetPaths.FindAssets());

var frames = 300;
var files = new List<string>();
var sceneIndex = new Dictionary<string, int>(); // the game's scenes are named by their index, as the headless bench names them
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else files.Add(Path.GetFullPath(args[i]));
}
var assets = AssetPaths.FindAssets();
if (files.Count == 0)
{
    var showcase = Path.Combine(Path.GetDirectoryName(assets)!, "tests", "Desktop.Tests", "Fixtures", "showcase.yaml");
    if (File.Exists(showcase)) files.Add(showcase);
    foreach (var (index, file) in new SceneRegistry(Path.Combine(assets, "scenes")).All()) { files.Add(file); sceneIndex[file] = index; }
}

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.InitWindow(1920, 1080, "Tinkerphone render bench");
if (!Raylib.IsWindowReady())
{
    Console.Error.WriteLine("render bench: no window (run it under xvfb-run)");
    return 2;
}
var viewport = Viewport.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
Console.WriteLine($"render bench: {viewport.Width}x{viewport.Height}, {frames} frames per block, 5 blocks each way, interleaved");
var cache = Path.Combine(Path.GetTempPath(), "tinkerphone-bench-cache");
var log = new Log { Level = LogLevel.Warning };
log.AddSink(new ConsoleLogSink());
var renderer = new Renderer(new SpritePictures(new SvgRasterizer(cache), log), new TextRenderer(TextRenderer.FindFont(assets)));
renderer.Pictures.SetScale(viewport.PixelsPerUnit(Camera.DefaultHalfHeight));

// A game-like crowd on top of the showcase: 200 sprites, 300 particles, 10 strings.
var runs = files.Select(f => (File: f, Name: sceneIndex.TryGetValue(f, out var i) ? i.ToString(CultureInfo.InvariantCulture) : Path.GetFileNameWithoutExtension(f), Crowd: false)).ToList();
if (runs.Count > 0 && runs[0].Name == "showcase") runs.Insert(1, (runs[0].File, "busy", true));

foreach (var (file, name, crowd) in runs)
{
    var host = GameBoot.CreateHost(strict: false, assetsRoot: assets);
    try { host.LoadFile(file); }
    catch (SceneLoadException e)
    {
        Console.Error.WriteLine($"render bench: {e.Message}");
        continue;
    }
    var runtime = host.Runtime;
    if (crowd) AddCrowd(runtime);
    runtime.Screen.Width = viewport.Width;
    runtime.Screen.Height = viewport.Height;
    host.Step(600); // particles in full flow, behaviours started, openings played (the workshop's loading cover lifted)
    renderer.Prepare(runtime);
    for (var i = 0; i < 30; i++) DrawScene(renderer, runtime, viewport);

    var quads = new List<RecordedQuad>(4096);
    renderer.Recorder = quads;
    DrawScene(renderer, runtime, viewport);
    renderer.Recorder = null;

    var renderTimes = new List<double>();
    var bareTimes = new List<double>();
    long allocated = 0;
    var sw = new Stopwatch();
    for (var block = 0; block < 5; block++)
    {
        // The scene stays as recorded, so both loops draw the same quads.
        for (var f = 0; f < frames; f++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            DrawScene(renderer, runtime, viewport);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            renderTimes.Add(sw.Elapsed.TotalMilliseconds);
        }
        for (var f = 0; f < frames; f++)
        {
            sw.Restart();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            Renderer.Replay(quads);
            Raylib.EndScissorMode();
            Raylib.EndDrawing();
            sw.Stop();
            bareTimes.Add(sw.Elapsed.TotalMilliseconds);
        }
    }
    var render = Median(renderTimes);
    var bare = Median(bareTimes);
    var perFrame = (double)allocated / renderTimes.Count;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"scene {name} ({Path.GetFileNameWithoutExtension(file)}): {quads.Count} quads, {renderer.TextureSwitches} texture switches, {renderer.Pictures.TextureCount} textures"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure render_ms_per_frame.{name} {render:0.000}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure bare_ms_per_frame.{name} {bare:0.000}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure render_ratio_vs_bare.{name} {render / bare:0.000}"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure render_alloc_bytes_per_frame.{name} {perFrame:0.#}"));
}
renderer.Dispose(); // textures go before the window that owns them
Raylib.CloseWindow();
return 0;

static int PictureBlocks(string assets)
{
    var rasterizer = new SvgRasterizer(null); // no disk cache: every round draws
    foreach (var (collection, name) in new[] { ("menu", "menu_bg"), ("mixing", "bg"), ("color", "bg"), ("packing", "bg") })
    {
        var file = Path.Combine(assets, "sprites", collection, name + ".svg");
        if (!File.Exists(file)) continue;
        var whole = new List<double>();
        var banded = new List<double>();
        for (var round = 0; round < 6; round++)
        {
            var clock = Stopwatch.StartNew();
            using (var image = rasterizer.Rasterise(file, 3840, 2160))
            {
                var alpha = !BlockCompression.IsOpaque(image);
                using var blocks = new BlockImage(image.Width, image.Height, alpha);
                BlockCompression.Compress(image, blocks.Span, alpha);
            }
            var w = clock.Elapsed.TotalMilliseconds;
            clock.Restart();
            rasterizer.RasteriseBlocks(file, 3840, 2160).Dispose();
            var b = clock.Elapsed.TotalMilliseconds;
            if (round == 0) continue; // the first round loads the drawing library
            whole.Add(w);
            banded.Add(b);
        }
        whole.Sort();
        banded.Sort();
        var label = $"{collection}_{name}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure picture_blocks_ms.whole.{label} {whole[2]:0} (rounds {string.Join(' ', whole.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure picture_blocks_ms.banded.{label} {banded[2]:0} (rounds {string.Join(' ', banded.Select(x => x.ToString("0", CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"figure picture_blocks_ratio.{label} {banded[2] / whole[2]:0.00}"));
    }
    return 0;
}

static void AddCrowd(Runtime runtime)
{
    string[] pictures = ["star", "plate_round_red", "plate_round_green", "btn_next", "arrow_down", "sparkle", "hand_pointer", "dot"];
    var rng = new Random(3);
    for (var i = 0; i < 200; i++)
    {
        var o = runtime.CreateObject($"crowd{i}", new System.Numerics.Vector3(rng.NextSingle() * 11f - 5.5f, rng.NextSingle() * 6f - 3f, 0));
        o.LocalEulerAngles = new System.Numerics.Vector3(0, 0, rng.NextSingle() * 360);
        var sprite = o.Add<Sprite>();
        sprite.CollectionName = "common";
        sprite.SpriteName = pictures[i % pictures.Length];
        sprite.DrawOrder = 100 + rng.Next(50);
        sprite.Tint = new Tinkerphone.Engine.Color(1, 1, 1, 0.6f + 0.4f * rng.NextSingle());
    }
    foreach (var shape in Enum.GetValues<ParticleShape>())
    {
        var o = runtime.CreateObject($"burst{shape}", new System.Numerics.Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 4 - 2, 0));
        var e = o.Add<ParticleEmitter>();
        e.Shape = shape;
        e.Mode = EmitMode.Rate;
        e.Rate = 60;
        e.Lifetime = 1f;
        e.MaxParticles = 60;
        e.DrawOrder = 200;
        e.Play();
    }
    for (var i = 0; i < 10; i++)
    {
        var o = runtime.CreateObject($"label{i}", new System.Numerics.Vector3(-4 + i * 0.9f, 2.9f - i * 0.5f, 0));
        o.Add<TextMesh>().Text = $"Label number {i}";
    }
}

static void DrawScene(Renderer renderer, Runtime runtime, Viewport viewport)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(Raylib_cs.Color.Black);
    renderer.Draw(runtime, viewport);
    Raylib.EndDrawing();
}

static double Median(List<double> values)
{
    values.Sort();
    return values[values.Count / 2];
}
