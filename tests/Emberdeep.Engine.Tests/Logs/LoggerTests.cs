/*
 * Checks that Logger survives failing outputs and appends to an existing file. FillingDisk stands
 * behind the log file and can be switched between full and free during a test, while BrokenConsole
 * fails on every line. The logger must not throw in either case: it counts lines the file lost,
 * keeps feeding its sinks and stops using a broken console.
 */
using Emberdeep.Engine.Diagnostics;
using Xunit;

namespace Emberdeep.Engine.Tests.Logs;

public sealed class LoggerTests
{
    /// <summary>A file that takes lines until the disk is "full", then fails every write until it is "freed".</summary>
    private sealed class FillingDisk
    {
        public readonly List<string> Lines = new();

        public bool IsFull { get; set; }

        /// <summary>
        /// Counts successful opens only, since a full disk throws before the increment.
        /// </summary>
        public int Opens { get; private set; }

        public TextWriter Open(string path)
        {
            if (IsFull)
            {
                throw new IOException("No space left on device : '" + path + "'");
            }

            Opens++;
            return new DiskWriter(this);
        }

        /// <summary>
        /// Text gathers in the StringWriter's own buffer and reaches the disk's Lines only on
        /// Flush, so a line that is never flushed is missing from them.
        /// </summary>
        private sealed class DiskWriter(FillingDisk disk) : StringWriter
        {
            public override void Flush()
            {
                if (disk.IsFull)
                {
                    // Thrown before the buffer is cleared, so the unwritten text stays in this
                    // writer. Flushing the same writer later would bring the lost lines back and
                    // break the count of three lines in the full-disk test.
                    throw new IOException("No space left on device");
                }

                string text = GetStringBuilder().ToString();
                GetStringBuilder().Clear();
                // Each line ends with a newline, so the split leaves an empty last piece that has
                // to be dropped.
                foreach (string line in text.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries))
                {
                    disk.Lines.Add(line);
                }
            }
        }
    }

    private sealed class BrokenConsole : StringWriter
    {
        public int Attempts { get; private set; }

        public override void WriteLine(string? value)
        {
            // Counted before the throw, so failed attempts are included.
            Attempts++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void A_full_disk_drops_lines_without_throwing_and_says_how_many_once_it_can_write_again()
    {
        var disk = new FillingDisk();
        using var log = new Logger { WritesToConsole = false };
        log.OpenFile("emberdeep.log", disk.Open);
        log.Info("one");

        disk.IsFull = true;
        log.Info("two");
        log.Error("three");
        Assert.Equal(2, log.DroppedFileLines);

        disk.IsFull = false;
        // This write must first put out the notice about the two lost lines, then its own line,
        // and reset the counter to zero.
        log.Info("four");

        Assert.Equal(3, disk.Lines.Count);
        Assert.EndsWith("one", disk.Lines[0]);
        Assert.Contains("[warn] 2 log line(s) were lost", disk.Lines[1]);
        Assert.EndsWith("four", disk.Lines[2]);
        Assert.Equal(0, log.DroppedFileLines);
    }

    [Fact]
    public void A_log_file_that_cannot_even_be_reopened_still_reaches_the_sinks()
    {
        var disk = new FillingDisk();
        var seen = new List<string>();
        using var log = new Logger { WritesToConsole = false };
        log.AddSink((_, message) => seen.Add(message));
        log.OpenFile("emberdeep.log", disk.Open);
        disk.IsFull = true;

        log.Info("a");
        log.Info("b");

        // Sinks receive the bare message, without the level tag that the file lines carry.
        Assert.Equal(new[] { "a", "b" }, seen);
        // Only the first open succeeded. Any try at reopening met the full disk and must not have
        // disturbed the caller.
        Assert.Equal(1, disk.Opens);
    }

    [Fact]
    public void A_broken_console_is_given_up_after_its_first_failure()
    {
        var console = new BrokenConsole();
        using var log = new Logger { ConsoleWriter = console };

        log.Info("a");
        log.Warning("b");

        Assert.Equal(1, console.Attempts);
    }

    [Fact]
    public void A_real_log_file_keeps_appending_across_loggers()
    {
        string dir = Directory.CreateTempSubdirectory("emberdeep-log").FullName;
        string path = Path.Combine(dir, "emberdeep.log");
        try
        {
            // The braces matter: the first logger is disposed, and its file closed, before the
            // second opens the same path.
            using (var first = new Logger { WritesToConsole = false })
            {
                first.OpenFile(path);
                first.Info("first");
            }

            using (var second = new Logger { WritesToConsole = false })
            {
                second.OpenFile(path);
                second.Info("second");
            }

            string[] lines = File.ReadAllLines(path);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[info] second", lines[1]);
        }
        finally
        {
            // Runs even when an assertion fails, and removes the log along with its folder.
            Directory.Delete(dir, true);
        }
    }
}
