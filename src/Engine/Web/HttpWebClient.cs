using System.Net;
using System.Net.Sockets;
using System.Text;
using StbImageSharp;

namespace CreaseRush.Engine.Web;

/// <summary>
/// The web client over one long-lived HttpClient. Transfers run on worker threads with a timeout, size caps
/// enforced while reading, address rules on every hop and pictures checked and decoded off the main thread.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>How long a transfer may take, redirects and body included, unless the constructor says otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The largest text reply accepted, in bytes.</summary>
    public const int MaxTextBytes = 1 << 20;

    /// <summary>The largest picture reply accepted, in bytes.</summary>
    public const int MaxPictureBytes = 4 << 20;

    /// <summary>The widest and tallest picture accepted, in pixels.</summary>
    public const int MaxPictureSide = 2048;

    /// <summary>The most pixels a picture may have.</summary>
    public const int MaxPicturePixels = 4_194_304;

    /// <summary>The most redirects followed for one request.</summary>
    public const int MaxRedirects = 5;

    internal const string TimedOut = "timeout";
    internal const string Cancelled = "cancelled";
    internal const string TooLarge = "reply too large";
    internal const string TooManyRedirects = "too many redirects";
    internal const string NotPicture = "not a PNG or JPEG picture";
    internal const string PictureTooLarge = "picture too large";
    internal const string BrokenPicture = "broken picture";

    private const int ChunkBytes = 16 * 1024;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private static ReadOnlySpan<byte> ByteOrderMark => [0xEF, 0xBB, 0xBF];

    private readonly HttpClient http;
    private readonly Log log;
    private readonly TimeSpan timeout;
    private readonly CancellationTokenSource closing = new();
    private bool disposed;

    /// <summary>Creates a client over its own connection handler (redirects handled here, not by the handler).</summary>
    public HttpWebClient(Log log, TimeSpan? timeout = null)
        : this(CreateHandler(), log, timeout)
    {
    }

    /// <summary>Creates a client over <paramref name="handler"/>, which it owns and disposes; tests pass a fake.</summary>
    public HttpWebClient(HttpMessageHandler handler, Log log, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(handler);
        ArgumentNullException.ThrowIfNull(log);
        var limit = timeout ?? DefaultTimeout;
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(limit, TimeSpan.Zero);

        // A handler that followed redirects itself would bypass the checks made on every hop.
        switch (handler)
        {
            case SocketsHttpHandler sockets:
                sockets.AllowAutoRedirect = false;
                break;
            case HttpClientHandler client:
                client.AllowAutoRedirect = false;
                break;
        }

        this.log = log;
        this.timeout = limit;
        http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private enum Kind
    {
        Text,
        Form,
        Picture,
    }

    /// <inheritdoc/>
    public WebRequest Get(string url) => Start(url, Kind.Text, null);

    /// <inheritdoc/>
    public WebRequest PostForm(string url, IReadOnlyList<KeyValuePair<string, string>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);

        // Copied now: the caller may reuse its list while the transfer runs.
        var form = new KeyValuePair<string?, string?>[fields.Count];
        for (var i = 0; i < form.Length; i++)
        {
            form[i] = new KeyValuePair<string?, string?>(fields[i].Key, fields[i].Value);
        }

        return Start(url, Kind.Form, form);
    }

    /// <inheritdoc/>
    public WebRequest GetPicture(string url) => Start(url, Kind.Picture, null);

    /// <summary>Cancels every transfer in flight; their requests end with "cancelled". Later requests fail at once.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        closing.Cancel();
        http.Dispose();
        closing.Dispose();
    }

    private static SocketsHttpHandler CreateHandler() => new()
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    private WebRequest Start(string url, Kind kind, KeyValuePair<string?, string?>[]? form)
    {
        var request = new WebRequest(url ?? "", kind == Kind.Form ? "POST" : "GET", log);
        if (disposed)
        {
            request.Complete(WebOutcome.Failed(Cancelled));
            return request;
        }

        var refusal = WebAddress.Check(url ?? "", out var uri);
        if (refusal is not null)
        {
            request.Complete(WebOutcome.Failed(refusal));
            return request;
        }

        var token = closing.Token;
        _ = Task.Run(() => TransferAsync(request, uri!, kind, form, token));
        return request;
    }

    private async Task TransferAsync(WebRequest request, Uri uri, Kind kind, KeyValuePair<string?, string?>[]? form, CancellationToken closingToken)
    {
        WebOutcome outcome;
        CancellationTokenSource? transfer = null;
        try
        {
            transfer = CancellationTokenSource.CreateLinkedTokenSource(closingToken);
            transfer.CancelAfter(timeout);
            outcome = await RunAsync(uri, kind, form, transfer.Token).ConfigureAwait(false);
        }
        catch (Exception error)
        {
            outcome = Classify(error, closingToken, transfer?.Token ?? closingToken);
        }
        finally
        {
            transfer?.Dispose();
        }

        request.Complete(outcome);
    }

    private async Task<WebOutcome> RunAsync(Uri uri, Kind kind, KeyValuePair<string?, string?>[]? form, CancellationToken token)
    {
        var current = uri;
        var method = kind == Kind.Form ? HttpMethod.Post : HttpMethod.Get;
        for (var hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(method, current);
            if (method == HttpMethod.Post)
            {
                message.Content = new FormUrlEncodedContent(form!);
            }

            using var response = await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (IsRedirect(status) && response.Headers.Location is { } location)
            {
                if (hop == MaxRedirects)
                {
                    return WebOutcome.Failed(TooManyRedirects, status);
                }

                var next = location.IsAbsoluteUri ? location : new Uri(current, location);
                var refusal = WebAddress.CheckRedirect(current, next);
                if (refusal is not null)
                {
                    return WebOutcome.Failed(refusal, status);
                }

                // As browsers do: a 303, or a 301/302 answering a POST, is followed with a GET and no body.
                if (status == 303 || (status is 301 or 302 && method == HttpMethod.Post))
                {
                    method = HttpMethod.Get;
                }

                current = next;
                continue;
            }

            if (status is < 200 or > 299)
            {
                return WebOutcome.Failed($"HTTP {status}", status);
            }

            var body = await ReadCappedAsync(response.Content, kind == Kind.Picture ? MaxPictureBytes : MaxTextBytes, token).ConfigureAwait(false);
            if (body is null)
            {
                return WebOutcome.Failed(TooLarge, status);
            }

            return kind == Kind.Picture ? DecodePicture(body, status) : DecodeText(body, status);
        }
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>
    /// The whole body, or null as soon as it proves longer than <paramref name="cap"/> (or than its declared length).
    /// The buffer grows as bytes arrive, so a declared length alone reserves nothing.
    /// </summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int cap, CancellationToken token)
    {
        var declared = content.Headers.ContentLength;
        if (declared > cap)
        {
            return null;
        }

        var limit = (int)(declared ?? cap);
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            var buffer = new byte[Math.Min(ChunkBytes, limit)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length == limit)
                    {
                        // Full: the body must end here.
                        var extra = new byte[1];
                        return await stream.ReadAsync(extra, token).ConfigureAwait(false) == 0 ? buffer : null;
                    }

                    Array.Resize(ref buffer, (int)Math.Min(2L * Math.Max(length, ChunkBytes), limit));
                }

                var read = await stream.ReadAsync(buffer.AsMemory(length, Math.Min(ChunkBytes, buffer.Length - length)), token).ConfigureAwait(false);
                if (read == 0)
                {
                    return length == buffer.Length ? buffer : buffer[..length];
                }

                length += read;
            }
        }
    }

    private static WebOutcome DecodeText(byte[] body, int status)
    {
        var span = body.AsSpan();
        if (span.StartsWith(ByteOrderMark))
        {
            span = span[ByteOrderMark.Length..];
        }

        return new WebOutcome(status, null, Utf8.GetString(span), null, null, System.Text.Unicode.Utf8.IsValid(span));
    }

    private static WebOutcome DecodePicture(byte[] body, int status)
    {
        var format = PictureHeader.Read(body, out var width, out var height);
        switch (format)
        {
            case PictureFormat.NotPicture:
                return WebOutcome.Failed(NotPicture, status);
            case PictureFormat.Broken:
                return WebOutcome.Failed(BrokenPicture, status, "unreadable header");
        }

        if (width > MaxPictureSide || height > MaxPictureSide || (long)width * height > MaxPicturePixels)
        {
            return WebOutcome.Failed(PictureTooLarge, status, $"{width} x {height}");
        }

        // The decoder grows its buffers as the data inflates, outside the managed heap; so the data is first
        // inflated here, into a small buffer, and refused once it outgrows the size the header declares.
        var refusal = format == PictureFormat.Png ? PngDataCheck.Check(body) : JpegDataCheck.Check(body);
        if (refusal is not null)
        {
            return WebOutcome.Failed(BrokenPicture, status, refusal);
        }

        try
        {
            var image = ImageResult.FromMemory(body, ColorComponents.RedGreenBlueAlpha);
            if (image is null || image.Width != width || image.Height != height)
            {
                return WebOutcome.Failed(BrokenPicture, status, "size differs from its header");
            }

            return new WebOutcome(status, null, "", new Picture(width, height, image.Data), null);
        }
        catch (Exception error)
        {
            return WebOutcome.Failed(BrokenPicture, status, OneLine(error.Message));
        }
    }

    private static WebOutcome Classify(Exception error, CancellationToken closingToken, CancellationToken transferToken)
    {
        if (closingToken.IsCancellationRequested)
        {
            return WebOutcome.Failed(Cancelled);
        }

        // Cancellation can surface as an IOException or ObjectDisposedException from a read, so ask the token.
        if (transferToken.IsCancellationRequested)
        {
            return WebOutcome.Failed(TimedOut);
        }

        var detail = OneLine(error.Message);
        if (error is HttpRequestException http)
        {
            var text = http.HttpRequestError switch
            {
                HttpRequestError.NameResolutionError => "host not found",
                HttpRequestError.ConnectionError when FindSocketError(http) == SocketError.ConnectionRefused => "connection refused",
                HttpRequestError.ConnectionError => "connection failed",
                HttpRequestError.SecureConnectionError => "secure connection failed",
                HttpRequestError.ResponseEnded or HttpRequestError.InvalidResponse => "broken reply",
                _ => "network error",
            };
            return WebOutcome.Failed(text, 0, detail);
        }

        return error is OperationCanceledException ? WebOutcome.Failed(Cancelled) : WebOutcome.Failed("network error", 0, detail);
    }

    private static SocketError? FindSocketError(Exception error)
    {
        for (Exception? inner = error; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException socket)
            {
                return socket.SocketErrorCode;
            }
        }

        return null;
    }

    /// <summary>An exception's message fit for one log line: printable, bounded, or null when nothing is left.</summary>
    private static string? OneLine(string text)
    {
        const int MaxChars = 160;
        var line = new StringBuilder(Math.Min(text.Length, MaxChars));
        foreach (var c in text)
        {
            if (line.Length == MaxChars)
            {
                break;
            }

            line.Append(char.IsControl(c) ? ' ' : c);
        }

        var trimmed = line.ToString().Trim();
        return trimmed.Length == 0 ? null : trimmed;
    }
}
