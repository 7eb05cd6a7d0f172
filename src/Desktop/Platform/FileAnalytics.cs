/*
 * Turns analytics calls into timestamped JSON records, one per line, appended to a local file and
 * echoed to the log. Each public recording method writes its log line first, then passes Append a
 * callback that fills in the record's own fields. Append runs that callback through FormatLine and
 * writes the result while holding the gate, the one lock that also guards the handler lists and
 * both flags. Write failures end in the log and never reach the caller, so recording needs no
 * earlier dependency check.
 */
using System.Text;
using System.Text.Json;
using CreaseRush.Engine;
using CreaseRush.Engine.Platform;

namespace CreaseRush.Desktop.Platform;

/// <summary>
/// Analytics on the desktop: every event, the user properties and the topic subscriptions are JSON lines
/// appended to analytics.jsonl in the data folder, and log lines. Its one dependency is that file: the check
/// (on a worker thread) makes sure it can be appended to. No push service reaches a desktop, so the message
/// handlers are kept but never called. Safe to use from any thread.
/// </summary>
internal sealed class FileAnalytics(string path, Log log, TimeProvider? time = null) : IAnalyticsService
{
    public const string FileName = "analytics.jsonl";

    private readonly TimeProvider clock = time ?? TimeProvider.System;
    private readonly Lock gate = new();
    private EventHandler<PushMessageEventArgs>? messageHandlers;
    private EventHandler<PushTokenEventArgs>? tokenHandlers;
    /// <summary>
    /// Read by LogEvent alone; user properties and topic subscriptions are recorded whatever its
    /// value.
    /// </summary>
    private bool collecting = true;
    /// <summary>
    /// True while the latest append has failed, so a run of failures logs one line; the next
    /// success rearms it.
    /// </summary>
    private bool failed;

    public event EventHandler<PushMessageEventArgs>? MessageReceived
    {
        add
        {
            lock (gate)
            {
                messageHandlers += value;
            }
        }

        remove
        {
            lock (gate)
            {
                messageHandlers -= value;
            }
        }
    }

    public event EventHandler<PushTokenEventArgs>? TokenReceived
    {
        add
        {
            lock (gate)
            {
                tokenHandlers += value;
            }
        }

        remove
        {
            lock (gate)
            {
                tokenHandlers -= value;
            }
        }
    }

    /// <summary>Number of handlers registered for incoming messages and new tokens.</summary>
    public int Handlers
    {
        get
        {
            lock (gate)
            {
                // An event without handlers is null and counts as 0; a handler added twice counts
                // twice.
                return (messageHandlers?.GetInvocationList().Length ?? 0) + (tokenHandlers?.GetInvocationList().Length ?? 0);
            }
        }
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(CheckFile);

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        lock (gate)
        {
            collecting = enabled;
        }

        log.Write(enabled ? "Analytics: collection on" : "Analytics: collection off");
    }

    public void SetUserProperty(string name, string value)
    {
        log.Write($"Analytics: user property {name} = {value}");
        Append(json =>
        {
            json.WriteString("user_property", name);
            json.WriteString("value", value);
        });
    }

    public void LogEvent(string name, string parameterName, string parameterValue)
    {
        // The gate is released before Append takes it again, so an event that has passed this
        // check is still written if another thread switches collection off meanwhile.
        lock (gate)
        {
            if (!collecting)
            {
                return;
            }
        }

        log.Write($"Analytics: {name} / {parameterName}");
        Append(json =>
        {
            json.WriteString("event", name);
            json.WriteString("parameter", parameterName);
            json.WriteString("value", parameterValue);
        });
    }

    public Task SubscribeAsync(string topic)
    {
        log.Write($"Analytics: subscribed to topic '{topic}'");
        Append(json => json.WriteString("topic", topic));
        // The record is written synchronously, so the task is already complete, even when the
        // append failed.
        return Task.CompletedTask;
    }

    /// <summary>One record as a single JSON line (no newline inside, whatever the strings hold), stamped with <paramref name="when"/>.</summary>
    internal static string FormatLine(DateTimeOffset when, Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        // Disposing the writer flushes it into the buffer, so this block must close before the
        // bytes are read.
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", when.UtcDateTime);
            fields(json);
            json.WriteEndObject();
        }

        // GetBuffer returns the whole backing array, which can be longer than the data; Length
        // limits the decoding to the bytes written.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private DependencyStatus CheckFile()
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }

            // Opening in append mode creates a missing file and leaves existing records untouched;
            // nothing is written.
            using (new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
            }

            return DependencyStatus.Available;
        }
        catch (UnauthorizedAccessException error)
        {
            log.Write($"Analytics file {path} cannot be written: {error.Message}");
            return DependencyStatus.UnavailablePermission;
        }
        catch (IOException error)
        {
            log.Write($"Analytics file {path} cannot be written: {error.Message}");
            return DependencyStatus.UnavailableMissing;
        }
    }

    private void Append(Action<Utf8JsonWriter> fields)
    {
        lock (gate)
        {
            try
            {
                // The time is taken under the gate, so stamps are read in the order the lines are
                // appended.
                File.AppendAllText(path, FormatLine(clock.GetUtcNow(), fields) + "\n");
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
}
