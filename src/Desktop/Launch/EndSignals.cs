using System.Runtime.InteropServices;
using Tinkerphone.Engine;

namespace Tinkerphone.Desktop;

/// <summary>
/// What logging out, shutting down, closing the terminal and Ctrl+C send (SIGTERM, SIGHUP, SIGINT): the game
/// ends as if the exit dialog had been used, its store flushed and its settings saved, and exits with
/// 128 + the signal's number (143, 129, 130), as a process ended by a signal does. A game that cannot end its
/// frame within <see cref="Grace"/> (a hung window system) has its choices written from here, and is ended.
/// </summary>
internal sealed class EndSignals : IDisposable
{
    /// <summary>How long the game's own loop is given to end and save.</summary>
    public static readonly TimeSpan Grace = TimeSpan.FromSeconds(3);

    private readonly List<PosixSignalRegistration> _registrations = [];
    private readonly Action<int> _end;
    private readonly Action _lastResort;
    private readonly ManualResetEventSlim _closed = new(false);

    /// <param name="end">Asks the game's loop to end with this exit code (from the signal's thread).</param>
    /// <param name="lastResort">Writes what can be written when the loop did not end in time (from the signal's thread).</param>
    public EndSignals(Action<int> end, Action lastResort, Log log)
    {
        _end = end;
        _lastResort = lastResort;
        foreach (var (signal, number) in new[] { (PosixSignal.SIGTERM, 15), (PosixSignal.SIGINT, 2), (PosixSignal.SIGHUP, 1) })
        {
            try { _registrations.Add(PosixSignalRegistration.Create(signal, context => OnSignal(context, number))); }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                log.Debug($"{signal} cannot be caught here ({e.Message}): it ends the game without saving");
            }
        }
    }

    private void OnSignal(PosixSignalContext context, int number)
    {
        if (_closed.IsSet) return; // the game has saved and is on its way out: the signal's own ending stands
        context.Cancel = true;
        _end(128 + number);
        if (_closed.Wait(Grace)) return;
        _lastResort();
        Environment.Exit(128 + number);
    }

    /// <summary>The game has ended and saved: a signal now ends the process the usual way.</summary>
    public void Dispose()
    {
        _closed.Set();
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
