using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

// The floor under the game's start-up: a bare Raylib-cs window of the same size and flags that clears and
// shows its first frame, and nothing else. It writes the game's own start-up line
// ("startup: window N ms, first frame N ms", milliseconds since the process started), so
// tools/measure-startup.sh measures it exactly as it measures the game. Options other than --frames N are
// accepted and ignored (the measuring script passes the game's).
var frames = 300;
for (var i = 0; i + 1 < args.Length; i++)
    if (args[i] == "--frames") frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
var started = Process.GetCurrentProcess().StartTime.ToUniversalTime();
double Since() => (DateTime.UtcNow - started).TotalMilliseconds;

Raylib.SetTraceLogLevel(TraceLogLevel.Error);
Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.VSyncHint);
Raylib.InitWindow(1920, 1080, "bare window");
if (!Raylib.IsWindowReady()) return 2;
Raylib.SetTargetFPS(60);
var window = Since();
for (var frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
{
    Raylib.BeginDrawing();
    Raylib.ClearBackground(new Color(174, 226, 255, 255));
    Raylib.EndDrawing();
    if (frame == 0) Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup: window {window:0} ms, first frame {Since():0} ms"));
}
Raylib.CloseWindow();
return 0;
