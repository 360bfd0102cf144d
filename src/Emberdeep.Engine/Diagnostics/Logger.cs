using System.Globalization;
using System.Text;

namespace Emberdeep.Engine.Diagnostics;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>
/// The one log of a runtime: every line goes to the console (when enabled), to an optional file and to
/// any attached sinks. Thread-safe; lines are written whole.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Action<LogLevel, string>> _sinks = new();
    private StreamWriter? _file;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to standard error. Tests switch it off to keep their output clean.</summary>
    public bool WritesToConsole { get; set; } = true;

    /// <summary>Opens (appending) the log file; earlier lines stay in memory only.</summary>
    public void OpenFile(string path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
        }
    }

    /// <summary>Adds a receiver of every line at or above the minimum level; tests use it to assert what was logged.</summary>
    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        string line = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{Label(level)}] {message}");
        lock (_gate)
        {
            if (WritesToConsole)
            {
                Console.Error.WriteLine(line);
            }

            _file?.WriteLine(line);
            for (int i = 0; i < _sinks.Count; i++)
            {
                _sinks[i](level, message);
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
