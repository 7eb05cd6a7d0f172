/*
 * Opens DesktopLog on a fresh temporary folder, writes through it, and reads the files back from
 * disk to check their exact lines. Each test closes the log before it reads, and deletes the
 * folder in a finally block so that a failed assertion leaves nothing behind.
 */
using Xunit;

namespace CreaseRush.Desktop.Tests;

public sealed class DesktopLogTests
{
    [Fact]
    public void A_line_written_straight_to_the_log_file_is_one_line_with_its_control_characters_escaped()
    {
        var folder = Directory.CreateTempSubdirectory("crease-rush-log-");
        try
        {
            using (var log = DesktopLog.Open(folder.FullName))
            {
                // The message holds an escape character and a line feed. Both must come back as
                // visible text, or the one write would read as two lines.
                log.Write("league service: bad request line GET /\u001b[2J\nforged line");
                log.Write("next");
            }

            var lines = File.ReadAllLines(Path.Combine(folder.FullName, DesktopLog.FileName));
            Assert.Equal(2, lines.Length);
            Assert.EndsWith(" league service: bad request line GET /\\x1B[2J\\nforged line", lines[0], StringComparison.Ordinal);
            Assert.EndsWith(" next", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_log_that_passes_its_size_during_a_session_rolls_over_and_keeps_every_line_in_the_two_files()
    {
        var folder = Directory.CreateTempSubdirectory("crease-rush-log-");
        try
        {
            const long roll = 4096;
            using (var log = DesktopLog.Open(folder.FullName, roll))
            {
                for (var i = 0; i < 300; i++)
                {
                    log.Write($"line {i} of a flood");
                }
            }

            var current = Path.Combine(folder.FullName, DesktopLog.FileName);
            var rolled = current + ".1";
            Assert.True(new FileInfo(current).Length <= roll + 200, "the current log stays near its size");
            // A file rolls only once it has reached the limit, so the rolled one may exceed 4096
            // bytes by a last line, for which 200 bytes are allowed.
            Assert.InRange(new FileInfo(rolled).Length, roll, roll + 200);
            var kept = File.ReadAllLines(rolled).Concat(File.ReadAllLines(current)).ToList();
            Assert.EndsWith(" line 299 of a flood", kept[^1], StringComparison.Ordinal);
            // The text after each line's first space must form an unbroken run ending at 299: with
            // 120 lines kept, 180 to 299.
            Assert.Equal(Enumerable.Range(300 - kept.Count, kept.Count).Select(i => $"line {i} of a flood"), kept.Select(line => line[(line.IndexOf(' ', StringComparison.Ordinal) + 1)..]));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
