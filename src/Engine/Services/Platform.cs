namespace Tinkerphone.Engine;

/// <summary>Opens web and store addresses. The desktop passes them, checked, as one argument to the system's opener.</summary>
public interface IAddressOpener
{
    /// <summary>Asks for the address to be opened; false when it was refused or could not be opened.</summary>
    bool Open(string address);
}

/// <summary>Whether the network can be reached.</summary>
public interface INetworkStatus
{
    bool IsReachable { get; }
}

/// <summary>
/// The operating-system side the game talks to: opening addresses, quitting, network reachability.
/// Headless runs get <see cref="RecordingPlatform"/>, which records what was asked.
/// </summary>
public interface IPlatform : IAddressOpener, INetworkStatus
{
    /// <summary>Asks the game to end after this frame (the store is flushed first).</summary>
    void Quit();

    bool QuitRequested { get; }
}

/// <summary>The headless platform: it opens nothing, keeps a list of what it was asked to open, and notes a quit.</summary>
public sealed class RecordingPlatform : IPlatform
{
    private readonly List<string> _opened = [];

    public IReadOnlyList<string> OpenedAddresses => _opened;

    public bool IsReachable { get; set; } = true;

    public bool QuitRequested { get; private set; }

    /// <summary>Whether an address opens (false plays a machine with no browser).</summary>
    public bool OpenSucceeds { get; set; } = true;

    public bool Open(string address)
    {
        _opened.Add(address);
        return OpenSucceeds;
    }

    public void Quit() => QuitRequested = true;
}
