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
/// any attached sinks. Thread-safe; lines are written whole. Writing a line never throws: a full disk or a
/// closed console drops lines, and the file says how many once it can be written again, so a failing log
/// can never take the game (or its last save on the way out) down with it.
/// </summary>
public sealed class Logger : IDisposable
{
    private readonly object _gate = new();
    private readonly List<Action<LogLevel, string>> _sinks = new();
    private TextWriter? _file;
    private string? _filePath;
    private Func<string, TextWriter> _openWriter = OpenAppending;
    private int _droppedFileLines;
    private bool _consoleBroken;

    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    /// <summary>Whether lines are echoed to standard error. Tests switch it off to keep their output clean.</summary>
    public bool WritesToConsole { get; set; } = true;

    /// <summary>Where console lines go; standard error unless a test or host says otherwise.</summary>
    public TextWriter? ConsoleWriter { get; set; }

    /// <summary>Lines that could not be written to the file since the last line that could.</summary>
    public int DroppedFileLines
    {
        get
        {
            lock (_gate)
            {
                return _droppedFileLines;
            }
        }
    }

    /// <summary>Opens (appending) the log file; earlier lines stay in memory only. Throws when it cannot be opened at all.</summary>
    public void OpenFile(string path) => OpenFile(path, OpenAppending);

    /// <summary>As <see cref="OpenFile(string)"/>, with the writer made by <paramref name="openWriter"/> (tests give one that fails).</summary>
    public void OpenFile(string path, Func<string, TextWriter> openWriter)
    {
        lock (_gate)
        {
            CloseFileQuietly();
            _openWriter = openWriter;
            _filePath = path;
            _file = openWriter(path);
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

        string line = Format(level, message);
        lock (_gate)
        {
            if (WritesToConsole && !_consoleBroken)
            {
                try
                {
                    (ConsoleWriter ?? System.Console.Error).WriteLine(line);
                }
                catch (Exception e) when (IsWriteFailure(e))
                {
                    // Standard error is gone (a closed pipe, a full device): the file still has every line.
                    _consoleBroken = true;
                }
            }

            WriteToFile(line);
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
            CloseFileQuietly();
            _filePath = null;
        }
    }

    private void WriteToFile(string line)
    {
        if (_filePath is null)
        {
            return;
        }

        try
        {
            // After a failure the writer is dropped (its buffer may hold half a line); a fresh one is tried per line.
            _file ??= _openWriter(_filePath);
            if (_droppedFileLines > 0)
            {
                _file.WriteLine(Format(LogLevel.Warning, string.Create(CultureInfo.InvariantCulture,
                    $"{_droppedFileLines} log line(s) were lost while the log file could not be written")));
                _file.Flush();
                _droppedFileLines = 0;
            }

            _file.WriteLine(line);
            _file.Flush();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            _droppedFileLines++;
            CloseFileQuietly();
        }
    }

    private void CloseFileQuietly()
    {
        var file = _file;
        _file = null;
        try
        {
            file?.Dispose();
        }
        catch (Exception e) when (IsWriteFailure(e))
        {
            // Disposing flushes: on a full disk that fails too, and the line it held is already counted.
        }
    }

    private static TextWriter OpenAppending(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        return new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
    }

    private static bool IsWriteFailure(Exception e) => e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException;

    private static string Format(LogLevel level, string message) =>
        string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{Label(level)}] {message}");

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warn",
        _ => "error",
    };
}
