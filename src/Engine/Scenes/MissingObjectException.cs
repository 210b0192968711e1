namespace Tinkerphone.Engine;

/// <summary>
/// Thrown when a lookup by name finds nothing. The runtime catches it at the edge of every behaviour
/// callback, sequence step, delayed call and message: the current step ends there, one log line names the
/// object and the step, and everything else carries on.
/// </summary>
public sealed class MissingObjectException(string what) : Exception($"missing {what}")
{
    public string What { get; } = what;
}
