using CreaseRush.League;

namespace CreaseRush.Desktop;

/// <summary>Reads a replay file named on the command line.</summary>
internal static class ReplayFiles
{
    /// <summary>The replay in <paramref name="path"/>, or null with one line saying why it is refused.</summary>
    public static (InningsReplay? Replay, string? Fault) Load(string path)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return (null, $"replay '{path}' refused: there is no such file");
            }

            if (info.Length > InningsReplay.MaxLength)
            {
                return (null, $"replay '{path}' refused: the file is too long to be a replay");
            }

            text = File.ReadAllText(path);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            return (null, $"replay '{path}' refused: it cannot be read ({error.Message})");
        }

        var replay = InningsReplay.Parse(text, out var fault);
        return replay is null ? (null, $"replay '{path}' refused: {fault}") : (replay, null);
    }
}
