using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop;

/// <summary>
/// Which addresses the game may open: every one must pass the one rule for outside addresses (absolute http or
/// https with a host, no user name, no spaces or control characters, nothing that could be taken for an
/// option of the opener: <see cref="WebAddress"/>); an address shaped like the settings' store link must also
/// carry a package name that fits the store's package-name pattern.
/// </summary>
public static class AddressPolicy
{
    public const string IdPlaceholder = "{id}";

    public static bool IsPackageName(string name) => StoreLink.IsValidPackageName(name);

    /// <summary>The store page of a package, from the settings' link ("{id}" replaced by the escaped name).</summary>
    public static string StorePage(GameSettings settings) =>
        settings.StoreLink.Replace(IdPlaceholder, Uri.EscapeDataString(settings.PackageName), StringComparison.Ordinal);

    /// <summary>Whether the address may be handed to the system's opener; the reason when not.</summary>
    public static bool IsAllowed(string address, GameSettings settings, out string reason)
    {
        if (!WebAddress.IsSafe(address, out reason)) return false;
        if (StoreLinkId(address, settings) is { } id && !IsPackageName(id))
        {
            reason = $"package name \"{id}\" is not a valid package name";
            return false;
        }
        return true;
    }

    /// <summary>What stands in the place of "{id}" when the address has the shape of the settings' store link.</summary>
    private static string? StoreLinkId(string address, GameSettings settings)
    {
        var link = settings.StoreLink;
        var at = link.IndexOf(IdPlaceholder, StringComparison.Ordinal);
        if (at <= 0) return null;
        var prefix = link[..at];
        var suffix = link[(at + IdPlaceholder.Length)..];
        if (address.Length < prefix.Length + suffix.Length || !address.StartsWith(prefix, StringComparison.Ordinal)
            || !address.EndsWith(suffix, StringComparison.Ordinal)) return null;
        return Uri.UnescapeDataString(address[prefix.Length..^suffix.Length]);
    }
}

/// <summary>
/// The operating system as the game sees it on the desktop: addresses go, checked, as one argument to the
/// system's opener (xdg-open; never a shell), quitting flushes the store first, and reachability asks the
/// network interfaces (at most every few seconds). Headless runs log what they would open instead.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    public const string Opener = "xdg-open";
    private const double ReachabilityRefreshSeconds = 5;

    private readonly GameSettings _settings;
    private readonly KeyValueStore _store;
    private readonly Log _log;
    private readonly bool _openForReal;
    private readonly Stopwatch _sinceCheck = new();
    private bool _reachable;

    public DesktopPlatform(GameSettings settings, KeyValueStore store, Log log, bool openForReal)
    {
        _settings = settings;
        _store = store;
        _log = log;
        _openForReal = openForReal;
    }

    public bool QuitRequested { get; private set; }

    /// <summary>What was asked to open, refused ones included (the headless run and tests read it).</summary>
    public List<string> Requested { get; } = [];

    public bool Open(string address)
    {
        Requested.Add(address);
        if (!AddressPolicy.IsAllowed(address, _settings, out var reason))
        {
            _log.Warning($"not opening \"{WebAddress.Printable(address)}\": {WebAddress.Printable(reason)}");
            return false;
        }
        if (!_openForReal)
        {
            _log.Info($"would open {address} (no window in this run)");
            return true;
        }
        try
        {
            var start = new ProcessStartInfo(Opener) { UseShellExecute = false };
            start.ArgumentList.Add(address);
            using var process = Process.Start(start);
            _log.Info($"opened {address}");
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            _log.Warning($"cannot open {address}: {Opener} failed ({e.Message})");
            return false;
        }
    }

    public void Quit()
    {
        _store.Flush();
        QuitRequested = true;
    }

    public bool IsReachable
    {
        get
        {
            if (!_sinceCheck.IsRunning || _sinceCheck.Elapsed.TotalSeconds > ReachabilityRefreshSeconds)
            {
                _reachable = HasUsableInterface();
                _sinceCheck.Restart();
            }
            return _reachable;
        }
    }

    /// <summary>An interface that is up and is not the loopback one.</summary>
    private static bool HasUsableInterface()
    {
        try
        {
            foreach (var n in NetworkInterface.GetAllNetworkInterfaces())
                if (n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback) return true;
            return false;
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
