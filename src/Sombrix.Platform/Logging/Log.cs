using System.Collections.Concurrent;
using System.Text;

namespace Sombrix.Platform.Logging;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line as it was logged.</summary>
public readonly record struct LogLine(DateTime Time, LogLevel Level, string Message)
{
    public override string ToString() =>
        $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{Level.ToString().ToUpperInvariant()}] {Message}";
}

/// <summary>Receives every line logged anywhere in the process.</summary>
public interface ILogSink
{
    /// <remarks>Called on the thread that logged; implementations must be thread-safe.</remarks>
    void Write(in LogLine line);
}

/// <summary>
/// The program-wide log. The fixed texts the programs report go through here, so tests can
/// assert them with <see cref="Capture"/>.
/// </summary>
/// <remarks>Safe to call from any thread.</remarks>
public static class Log
{
    private static volatile ILogSink[] s_sinks = [new ConsoleLogSink()];
    private static readonly object s_sinkLock = new();
    private static readonly AsyncLocal<LogCapture?> s_capture = new();

    /// <summary>
    /// Lines below this level reach no sink (captures still see them). Every level by default:
    /// the log file keeps each line, the console shows from <see cref="ConsoleLogSink.MinimumLevel"/> on.
    /// </summary>
    public static LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception's message as an error, the usual report of a failed step.</summary>
    public static void Exception(Exception exception) => Write(LogLevel.Error, exception.Message);

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(DateTime.Now, level, message);
        s_capture.Value?.Add(line);
        if (level < MinimumLevel)
            return;
        foreach (var sink in s_sinks)
            sink.Write(line);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_sinkLock)
            s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_sinkLock)
            s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Replaces the console sink, e.g. to keep test output quiet.</summary>
    public static void SetConsoleEnabled(bool enabled)
    {
        lock (s_sinkLock)
        {
            var others = s_sinks.Where(s => s is not ConsoleLogSink).ToArray();
            s_sinks = enabled ? [new ConsoleLogSink(), .. others] : others;
        }
    }

    /// <summary>
    /// Starts capturing every line logged from this asynchronous flow: this thread, the tasks and
    /// threads it starts, and the frame loop it runs. Dispose to stop.
    /// </summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture(s_capture.Value);
        s_capture.Value = capture;
        return capture;
    }

    internal static void EndCapture(LogCapture capture)
    {
        if (s_capture.Value == capture)
            s_capture.Value = capture.Outer;
    }
}

/// <summary>Lines logged within one flow; see <see cref="Log.Capture"/>.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<LogLine> _lines = new();

    internal LogCapture(LogCapture? outer) => Outer = outer;

    internal LogCapture? Outer { get; }

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    public IReadOnlyList<string> Messages => _lines.Select(l => l.Message).ToArray();

    public bool Contains(string message) => _lines.Any(l => l.Message == message);

    public bool Contains(LogLevel level, string message) =>
        _lines.Any(l => l.Level == level && l.Message == message);

    internal void Add(in LogLine line)
    {
        _lines.Enqueue(line);
        Outer?.Add(line);
    }

    public void Dispose() => Log.EndCapture(this);
}

/// <summary>
/// Writes lines to standard error, so standard output stays free for programs' data. Debug lines
/// (what the programs note as they probe and start) stay off the console; the log file has them.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Lines below this level are not shown.</summary>
    public LogLevel MinimumLevel { get; init; } = LogLevel.Info;

    public void Write(in LogLine line)
    {
        if (line.Level >= MinimumLevel)
            Console.Error.WriteLine(line.ToString());
    }
}

/// <summary>Appends lines to a log file; one line per write, flushed at once.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _lock = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(in LogLine line)
    {
        lock (_lock)
            _writer.WriteLine(line.ToString());
    }

    public void Dispose()
    {
        lock (_lock)
            _writer.Dispose();
    }
}
