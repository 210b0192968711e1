using System.Runtime.CompilerServices;
using System.Text;

namespace Tinkerphone.Engine;

/// <summary>Severity of a debug-log line. Lines below the log's level are dropped before they are formatted.</summary>
public enum LogLevel { Debug = 0, Info = 1, Warning = 2, Error = 3, Off = 4 }

/// <summary>Where log lines go: the console, a file, memory (tests).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The platform's debug log. A line below <see cref="Level"/> costs one comparison: the interpolated-string
/// handlers below skip formatting entirely when the level is off, so <c>log.Debug($"X1 : {x}")</c> in a
/// per-frame path allocates nothing unless debug lines are wanted.
/// </summary>
public sealed class Log
{
    private ILogSink[] _sinks = [];

    /// <summary>The lowest level that is written.</summary>
    public LogLevel Level { get; set; } = LogLevel.Info;

    /// <summary>Called for every line written at <see cref="LogLevel.Warning"/> or above with its text; strict mode hooks in here.</summary>
    public event Action<LogLevel, string>? LineWritten;

    public bool IsEnabled(LogLevel level) => level >= Level && _sinks.Length + (LineWritten is null ? 0 : 1) > 0;

    public void AddSink(ILogSink sink) => _sinks = [.. _sinks, sink];

    public void RemoveSink(ILogSink sink) => _sinks = Array.FindAll(_sinks, s => s != sink);

    public void Write(LogLevel level, string line)
    {
        if (level < Level) return;
        foreach (var sink in _sinks) sink.Write(level, line);
        LineWritten?.Invoke(level, line);
    }

    public void Debug(string line) => Write(LogLevel.Debug, line);
    public void Info(string line) => Write(LogLevel.Info, line);
    public void Warning(string line) => Write(LogLevel.Warning, line);
    public void Error(string line) => Write(LogLevel.Error, line);

    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLine line)
    {
        if (line.Enabled) Write(LogLevel.Debug, line.ToStringAndClear());
    }

    public void Info([InterpolatedStringHandlerArgument("")] ref InfoLine line)
    {
        if (line.Enabled) Write(LogLevel.Info, line.ToStringAndClear());
    }

    /// <summary>Formats a debug line only when debug lines are on.</summary>
    [InterpolatedStringHandler]
    public ref struct DebugLine
    {
        private DefaultInterpolatedStringHandler _inner;
        public readonly bool Enabled;

        public DebugLine(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(LogLevel.Debug);
            _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }

        public void AppendLiteral(string s) => _inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
        internal string ToStringAndClear() => _inner.ToStringAndClear();
    }

    /// <summary>Formats an info line only when info lines are on.</summary>
    [InterpolatedStringHandler]
    public ref struct InfoLine
    {
        private DefaultInterpolatedStringHandler _inner;
        public readonly bool Enabled;

        public InfoLine(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            Enabled = enabled = log.IsEnabled(LogLevel.Info);
            _inner = enabled ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, System.Globalization.CultureInfo.InvariantCulture) : default;
        }

        public void AppendLiteral(string s) => _inner.AppendLiteral(s);
        public void AppendFormatted<T>(T value) => _inner.AppendFormatted(value);
        public void AppendFormatted<T>(T value, string? format) => _inner.AppendFormatted(value, format);
        internal string ToStringAndClear() => _inner.ToStringAndClear();
    }
}

/// <summary>Writes lines to standard error (standard output would mix with a tool's own output).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line) => Console.Error.WriteLine($"[{Tag(level)}] {line}");

    internal static string Tag(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}

/// <summary>Appends lines to a file; a file that cannot be opened turns the sink silent rather than stopping the game.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _writer = new StreamWriter(path, append: true, Encoding.UTF8) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warn] log file {path} cannot be written ({e.Message}); logging to it is off");
        }
    }

    public void Write(LogLevel level, string line) => _writer?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} [{ConsoleLogSink.Tag(level)}] {line}");

    public void Dispose() => _writer?.Dispose();
}

/// <summary>Keeps every line in memory, for tests that read the log.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Line)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Line)> Entries => _lines;

    public void Write(LogLevel level, string line) => _lines.Add((level, line));

    public bool Contains(string text) => _lines.Exists(l => l.Line.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => _lines.FindAll(l => l.Line.Contains(text, StringComparison.Ordinal)).Count;

    public void Clear() => _lines.Clear();

    public override string ToString() => string.Join('\n', _lines.ConvertAll(l => l.Line));
}
