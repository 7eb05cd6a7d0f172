/*
 * Walks up from the test folder to the repository root, then reads one section of its README and
 * cuts the option names out of that section's table.
 */
namespace CreaseRush.Tests.Shared;

/// <summary>The options a README section's table lists: the first word of each row's first cell.</summary>
internal static class ReadmeOptions
{
    public static IReadOnlyList<string> Listed(string section)
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "CreaseRush.sln")))
        {
            folder = folder.Parent;
        }

        if (folder is null)
        {
            throw new InvalidOperationException("the repository (CreaseRush.sln) was not found above the test folder");
        }

        var lines = File.ReadAllLines(Path.Combine(folder.FullName, "README.md"));
        // The heading must match the whole line, so trailing text or spaces make it count as
        // missing.
        var start = Array.IndexOf(lines, "## " + section);
        if (start < 0)
        {
            throw new InvalidOperationException($"the README has no section '{section}'");
        }

        // Skip(2) drops the header row and the dash row under it; a section without that exact
        // header gives an empty list.
        var table = lines.Skip(start + 1).TakeWhile(line => !line.StartsWith("## ", StringComparison.Ordinal) && !line.StartsWith("### ", StringComparison.Ordinal))
            .SkipWhile(line => line != "| Option | Meaning |").Skip(2).TakeWhile(line => line.StartsWith('|'));
        // A row "| `--size n` | text |" has its first cell at index 1, and gives "--size".
        return [.. table.Select(row => row.Split('|')[1].Trim().Trim('`').Split(' ')[0])];
    }
}
