using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Text.RegularExpressions;
using Tinkerphone.Engine;
using Tinkerphone.Game;

namespace Tinkerphone.Desktop;

/// <summary>
/// Which addresses the game may open: absolute http and https addresses with a host, and the store link from
/// the settings with a package name that fits the store's package-name pattern. Nothing with spaces or
/// control characters, nothing that could be taken for an option of the opener.
/// </summary>
public static partial class AddressPolicy
{
    public const string IdPlaceholder = "{id}";

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackageNamePattern();

    public static bool IsPackageName(string name) => name.Length <= 255 && PackageNamePattern().IsMatch(name);

    /// <summary>The store page of a package, from the settings' link ("{id}" replaced by the escaped name).</summary>
    public static string StorePage(GameSettings settings) =>
        settings.StoreLink.Replace(IdPlaceholder, Uri.EscapeDataString(settings.PackageName), StringComparison.Ordinal);

    /// <summary>Whether the address may be handed to the system's opener; the reason when not.</summary>
    public static bool IsAllowed(string address, GameSettings settings, out string reason)
    {
        reason = "";
        if (address.Length == 0 || address.Length > 2048) { reason = "empty or too long"; return false; }
        foreach (var c in address)
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "contains spaces or control characters"; return false; }
        if (address[0] == '-') { reason = "starts with '-'"; return false; }

        if (IsStoreLink(address, settings, out var storeReason)) return true;
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri)) { reason = storeReason ?? "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = storeReason ?? $"scheme \"{uri.Scheme}\" is not http or https"; return false; }
        if (uri.Host.Length == 0) { reason = "no host"; return false; }
        if (uri.UserInfo.Length > 0) { reason = "carries a user name"; return false; }
        return true;
    }

    /// <summary>The settings' store link with a valid package name in the place of "{id}".</summary>
    private static bool IsStoreLink(string address, GameSettings settings, out string? reason)
    {
        reason = null;
        var link = settings.StoreLink;
        var at = link.IndexOf(IdPlaceholder, StringComparison.Ordinal);
        if (at < 0) return false;
        var prefix = link[..at];
        var suffix = link[(at + IdPlaceholder.Length)..];
        if (prefix.Length == 0 || !address.StartsWith(prefix, StringComparison.Ordinal) || !address.EndsWith(suffix, StringComparison.Ordinal)
            || address.Length < prefix.Length + suffix.Length) return false;
        var id = Uri.UnescapeDataString(address[prefix.Length..^suffix.Length]);
        if (IsPackageName(id)) return true;
        reason = $"package name \"{id}\" is not a valid package name";
        return false;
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
            _log.Warning($"not opening \"{address}\": {reason}");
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
