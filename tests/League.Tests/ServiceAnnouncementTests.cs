/*
 * Checks that an announcement is written as one line of space-separated fields and that parsing
 * the line gives back an equal value.
 */
using CreaseRush.League;
using Xunit;

namespace CreaseRush.League.Tests;

public sealed class ServiceAnnouncementTests
{
    [Theory]
    [InlineData("SQLite /home/asha/my league/standings.db")]
    [InlineData("PostgreSQL db.example:5432/crease (schema league)")]
    [InlineData("memory (not saved: the standings file cannot be opened)")]
    [InlineData("50% full, %20 kept")]
    [InlineData("")]
    public void The_first_line_splits_on_spaces_into_its_values_and_reads_back_as_it_was(string standings)
    {
        var announcement = new ServiceAnnouncement("http://127.0.0.1:5080", 9330, standings);

        var line = announcement.Format();

        // There must be exactly four fields whatever the standings hold, so Format has to escape
        // spaces, and percent signs too, or a literal %20 would come back as a space.
        var fields = line.Split(' ');
        Assert.Equal(["crease-rush-league-service", "url=http://127.0.0.1:5080", "step=9330"], fields[..3]);
        Assert.StartsWith("standings=", Assert.Single(fields[3..]), StringComparison.Ordinal);
        Assert.Equal(announcement, ServiceAnnouncement.Parse(line));
    }
}
