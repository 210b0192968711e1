using System.Globalization;
using System.Numerics;
using Tinkerphone.Engine;

namespace Tinkerphone.Game.Tests.Shell;

/// <summary>
/// A child tapping at random on the parental gate: a first launch of the menu, taps at random points of the gate's
/// rectangle, one every 40 ms (held 20 ms), through the pointer, while the gate is up; whenever it is down (after
/// a "Cancel"), the consent panel's "I agree" opens it again, as a child pressing the big button again would.
/// (Random taps are kept to the gate: the panel's "No thanks" needs no gate, and a tap on it would only end the
/// measuring.) Each time the gate lets the child through (the consent given, or the policy page opened), the game
/// is started afresh, as a new launch would be, and the tapping goes on. It counts what happened only from what the game logs, so it measures any build of the gate.
/// </summary>
internal sealed class GateTapper
{
    /// <summary>Seconds per frame: a press, a frame held, the release, a frame before the next press.</summary>
    public const float FrameSeconds = 0.01f;
    private const int FramesPerTap = 4;
    // the gate's panel, centred on the view
    private static readonly Vector2 GateSize = new(8.8f, 6.2f);

    public int Taps { get; private set; }
    public int Openings { get; private set; }
    public int Passes { get; private set; }
    public int Launches { get; private set; }
    public double Seconds => Taps * FramesPerTap * FrameSeconds;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Taps} taps ({Seconds / 60:0.0} min of tapping), {Openings} gate openings, {Passes} passes, {Launches} launches");

    /// <summary>Taps <paramref name="taps"/> times with the tapper's own <paramref name="seed"/>.</summary>
    public static GateTapper Run(int taps, int seed)
    {
        var tapper = new GateTapper();
        var rng = new Random(seed);
        HeadlessHost? host = null;
        while (tapper.Taps < taps)
        {
            if (host == null)
            {
                host = GameBoot.CreateHost(ShellKit.Settings(gate: true), strict: false, seed: rng.Next(), fixedDeltaTime: FrameSeconds,
                    assetsRoot: ShellKit.Assets);
                GameBoot.StartAt(host.Runtime, GameScenes.Menu);
                host.Step();
                tapper.Launches++;
            }
            if (host.Runtime.Platform is ParentalGate { IsShown: false })
            {
                ShellKit.Tap(host, "startBtn");
                if (tapper.Count(host)) host = null;
                continue;
            }
            var world = new Vector2((rng.NextSingle() - 0.5f) * GateSize.X, (rng.NextSingle() - 0.5f) * GateSize.Y);
            var at = host.ToScreen(world);
            host.PressScreen(at);
            host.Step();
            host.ReleaseScreen();
            host.Step();
            tapper.Taps++;
            if (tapper.Count(host)) host = null;
        }
        return tapper;
    }

    // Reads and forgets the log since the last tap; true when the gate let the child through.
    private bool Count(HeadlessHost host)
    {
        var passed = false;
        foreach (var entry in host.Log.Entries)
        {
            if (entry.Line.Contains("parental gate: asking", StringComparison.Ordinal)) Openings++;
            else if (entry.Line.Contains("parental gate: passed", StringComparison.Ordinal)) { Passes++; passed = true; }
        }
        host.Log.Clear();
        return passed;
    }
}
