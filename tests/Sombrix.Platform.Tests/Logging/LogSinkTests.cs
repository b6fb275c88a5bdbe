/*
 * Checks how log levels are routed. ConsoleLogSink is handed lines directly while Console.Error
 * points at a StringWriter, and a Keeper registered with Log collects what Log.Debug passes on.
 * Both are process-wide settings, so the finally block puts them back even when a write throws.
 */
using Sombrix.Platform.Logging;

namespace Sombrix.Platform.Tests.Logging;

public sealed class LogSinkTests
{
    /// <summary>Keeps every line it is given.</summary>
    private sealed class Keeper : ILogSink
    {
        public List<LogLine> Lines { get; } = [];

        public void Write(in LogLine line)
        {
            // The list is its own lock, so writers on several threads cannot corrupt it while it
            // grows.
            lock (Lines)
                Lines.Add(line);
        }
    }

    [Fact]
    public void Debug_lines_reach_the_log_file_but_stay_off_the_console()
    {
        var console = new StringWriter();
        var sink = new ConsoleLogSink();
        var keeper = new Keeper();
        var saved = Console.Error;
        Log.AddSink(keeper);
        try
        {
            Console.SetError(console);
            foreach (var (level, text) in new[] { (LogLevel.Debug, "probing the headset"), (LogLevel.Info, "Transition to 'hub'"), (LogLevel.Warning, "No audio device") })
            {
                var line = new LogLine(DateTime.Now, level, text);
                sink.Write(line);
            }
            Log.Debug("a line only the log file keeps " + Guid.NewGuid());
        }
        finally
        {
            Console.SetError(saved);
            Log.RemoveSink(keeper);
        }

        var shown = console.ToString();
        Assert.DoesNotContain("probing the headset", shown);
        Assert.Contains("[INFO] Transition to 'hub'", shown);
        Assert.Contains("[WARNING] No audio device", shown);
        // Searches by level and prefix because the text ends in a fresh Guid, and because a
        // registered sink also receives other lines logged meanwhile.
        Assert.Contains(keeper.Lines, l => l.Level == LogLevel.Debug && l.Message.StartsWith("a line only the log file keeps", StringComparison.Ordinal));
    }
}
