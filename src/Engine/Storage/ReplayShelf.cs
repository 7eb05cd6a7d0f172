using System.Globalization;
using System.Text;

namespace CreaseRush.Engine.Storage;

/// <summary>Where finished innings' replay documents are kept: the newest few, each under a name of its own.</summary>
public interface IReplayShelf
{
    /// <summary>Keeps <paramref name="text"/> as the newest replay and lets the oldest beyond the limit go; its name, or null (and a log line) when it could not be kept.</summary>
    string? Put(string text);

    /// <summary>The kept replays' names, newest first.</summary>
    IReadOnlyList<string> Names { get; }

    /// <summary>The document kept under <paramref name="name"/>, or null.</summary>
    string? Read(string name);
}

/// <summary>Replays kept in memory (headless worlds and tests).</summary>
public sealed class MemoryReplayShelf(int keep = ReplayFolder.DefaultKeep) : IReplayShelf
{
    private readonly List<(string Name, string Text)> kept = [];
    private int counter;

    /// <inheritdoc/>
    public IReadOnlyList<string> Names
    {
        get
        {
            var names = new List<string>(kept.Count);
            for (var i = kept.Count - 1; i >= 0; i--)
            {
                names.Add(kept[i].Name);
            }

            return names;
        }
    }

    /// <inheritdoc/>
    public string? Put(string text)
    {
        var name = ReplayFolder.NameOf(++counter);
        kept.Add((name, text));
        while (kept.Count > keep)
        {
            kept.RemoveAt(0);
        }

        return name;
    }

    /// <inheritdoc/>
    public string? Read(string name)
    {
        foreach (var (n, text) in kept)
        {
            if (n == name)
            {
                return text;
            }
        }

        return null;
    }
}

/// <summary>
/// Replays kept as files in a folder of the data folder, numbered in order ("000123.replay"); after each one written,
/// the oldest beyond the limit are deleted. Only files named so are ever touched.
/// </summary>
public sealed class ReplayFolder : IReplayShelf
{
    /// <summary>How many innings are kept.</summary>
    public const int DefaultKeep = 50;

    /// <summary>The file name ending of a replay.</summary>
    public const string Extension = ".replay";

    private const int Digits = 6;
    private readonly string folder;
    private readonly int keep;
    private readonly Log log;

    /// <summary>A shelf over <paramref name="folder"/> (made when the first replay is written).</summary>
    public ReplayFolder(string folder, Log log, int keep = DefaultKeep)
    {
        this.folder = folder;
        this.log = log;
        this.keep = keep;
    }

    /// <inheritdoc/>
    public IReadOnlyList<string> Names
    {
        get
        {
            var numbers = Numbers();
            numbers.Sort();
            numbers.Reverse();
            return numbers.ConvertAll(NameOf);
        }
    }

    /// <summary>The name of the replay numbered <paramref name="number"/>.</summary>
    public static string NameOf(int number) => number.ToString("D" + Digits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture) + Extension;

    /// <inheritdoc/>
    public string? Put(string text)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var numbers = Numbers();
            var next = numbers.Count == 0 ? 1 : numbers.Max() + 1;
            var name = NameOf(next);
            var path = Path.Combine(folder, name);

            // Written aside and moved into place, so a crash never leaves half a replay under a replay's name.
            var part = path + ".part";
            File.WriteAllText(part, text, new UTF8Encoding(false));
            File.Move(part, path, overwrite: false);
            numbers.Add(next);
            numbers.Sort();
            for (var i = 0; i < numbers.Count - keep; i++)
            {
                File.Delete(Path.Combine(folder, NameOf(numbers[i])));
            }

            return name;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Write("Replay not kept: " + error.Message);
            return null;
        }
    }

    /// <inheritdoc/>
    public string? Read(string name)
    {
        if (!IsReplayName(name, out _))
        {
            return null;
        }

        try
        {
            return File.ReadAllText(Path.Combine(folder, name));
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            log.Write("Replay '" + name + "' could not be read: " + error.Message);
            return null;
        }
    }

    private static bool IsReplayName(string name, out int number)
    {
        number = 0;
        return name.Length == Digits + Extension.Length && name.EndsWith(Extension, StringComparison.Ordinal) &&
            int.TryParse(name.AsSpan(0, Digits), NumberStyles.None, CultureInfo.InvariantCulture, out number) && number > 0;
    }

    private List<int> Numbers()
    {
        var numbers = new List<int>();
        if (!Directory.Exists(folder))
        {
            return numbers;
        }

        foreach (var path in Directory.EnumerateFiles(folder, "*" + Extension))
        {
            if (IsReplayName(Path.GetFileName(path), out var number))
            {
                numbers.Add(number);
            }
        }

        return numbers;
    }
}
