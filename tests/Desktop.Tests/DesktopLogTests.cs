/*
 * Checks that each DesktopLog.Write call makes exactly one line in the file, even when the text
 * holds a line break or a terminal escape.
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
            // Closed before the file is read back, so both lines are complete on disk.
            using (var log = DesktopLog.Open(folder.FullName))
            {
                log.Write("league service: bad request line GET /\u001b[2J\nforged line");
                log.Write("next");
            }

            var lines = File.ReadAllLines(Path.Combine(folder.FullName, DesktopLog.FileName));
            Assert.Equal(2, lines.Length);
            // The escape character becomes the four visible characters \x1B and the line break
            // becomes \n. Only the end is compared, because a prefix comes before the text.
            Assert.EndsWith(" league service: bad request line GET /\\x1B[2J\\nforged line", lines[0], StringComparison.Ordinal);
            Assert.EndsWith(" next", lines[1], StringComparison.Ordinal);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
