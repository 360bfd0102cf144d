/*
 * Gathers what a Logger emits into a list through a sink, so that tests can assert on messages.
 */
using Emberdeep.Engine.Diagnostics;

namespace Emberdeep.Engine.Tests.Storage;

/// <summary>A quiet logger that remembers what it was told.</summary>
public sealed class LogRecorder
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogRecorder()
    {
        Log = new Logger { WritesToConsole = false, MinimumLevel = LogLevel.Debug };
        Log.AddSink((level, message) => _lines.Add((level, message)));
    }

    public Logger Log { get; }

    /// <summary>
    /// A live view that grows as more is logged, not a snapshot.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    /// <summary>
    /// Copies into a new list on each call, so later logging doesn't change an earlier result.
    /// </summary>
    public List<string> At(LogLevel level)
    {
        var found = new List<string>();
        foreach (var line in _lines)
        {
            if (line.Level == level)
            {
                found.Add(line.Message);
            }
        }

        return found;
    }
}
