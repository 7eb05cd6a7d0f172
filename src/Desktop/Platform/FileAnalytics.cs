using System.Text;
using System.Text.Json;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>Analytics on the desktop: each event is one JSON line appended to analytics.jsonl and a log line.</summary>
internal sealed class FileAnalytics(string path, Log log, TimeProvider? time = null) : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private bool failed;

    public void LogEvent(string screen, string parameter)
    {
        log.Write($"Analytics: {screen} / {parameter}");
        Append(FormatLine(clock.GetUtcNow(), screen, parameter));
    }

    public void SubscribeToTopic(string topic) => log.Write($"Analytics: subscribed to topic '{topic}'");

    /// <summary>One event as a single JSON line (no newline inside, whatever the strings hold).</summary>
    internal static string FormatLine(DateTimeOffset when, string screen, string parameter)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", when.UtcDateTime);
            json.WriteString("screen", screen);
            json.WriteString("parameter", parameter);
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private void Append(string line)
    {
        try
        {
            File.AppendAllText(path, line + "\n");
            failed = false;
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            if (!failed)
            {
                log.Write($"Analytics file {path} cannot be written: {error.Message}");
            }

            failed = true;
        }
    }
}
