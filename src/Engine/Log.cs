using System.Globalization;
using System.Text;

namespace CreaseRush.Engine;

/// <summary>
/// The engine's plain-text log. Lines are kept in memory (bounded) and passed to an optional sink. Safe to
/// write from any thread: a platform service's callback may log from its own. Control characters are written
/// as escapes, so text from outside (a link, a reply, an error message) can neither break a line nor drive the
/// terminal the log is read in.
/// </summary>
public sealed class Log
{
    /// <summary>How many of the most recent lines are kept in memory.</summary>
    public const int KeptLines = 2000;
    private readonly Queue<string> lines = new();
    private readonly Lock gate = new();

    /// <summary>Receives every line as it is written, one line at a time (the desktop host writes them to a file and stderr).</summary>
    public Action<string>? Sink { get; set; }

    /// <summary>A copy of the most recent lines, oldest first.</summary>
    public IReadOnlyCollection<string> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    /// <summary>Writes one line, its control characters escaped.</summary>
    public void Write(string line)
    {
        line = Escape(line);
        lock (gate)
        {
            if (lines.Count == KeptLines)
            {
                lines.Dequeue();
            }

            lines.Enqueue(line);
            Sink?.Invoke(line);
        }
    }

    /// <summary>True when any kept line contains <paramref name="fragment"/>.</summary>
    public bool Contains(string fragment)
    {
        lock (gate)
        {
            foreach (var line in lines)
            {
                if (line.Contains(fragment, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>
    /// <paramref name="text"/> with every control character (and the Unicode line and paragraph separators)
    /// written as an escape: "\n", "\r", "\t", else "\x1B" or "\u2028"; the same text when it has none.
    /// </summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var first = FirstToEscape(text);
        if (first < 0)
        {
            return text;
        }

        var escaped = new StringBuilder(text.Length + 16);
        escaped.Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                escaped.Append(c);
                continue;
            }

            escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ when c <= '\u00FF' => "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture),
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }

        return escaped.ToString();
    }

    private static int FirstToEscape(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (NeedsEscape(text[i]))
            {
                return i;
            }
        }

        return -1;
    }

    private static bool NeedsEscape(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';
}
