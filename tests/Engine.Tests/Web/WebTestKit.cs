using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using CreaseRush.Engine.Web;
using Xunit;
using WebRequest = CreaseRush.Engine.Web.WebRequest;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>A message handler that answers by request and records what it was asked.</summary>
internal sealed class FakeHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
{
    public ConcurrentQueue<string> Seen { get; } = new();

    /// <summary>
    /// A request without content adds nothing here, so positions in Bodies need not match positions
    /// in Seen.
    /// </summary>
    public ConcurrentQueue<string> Bodies { get; } = new();

    public static FakeHandler Answering(Func<HttpRequestMessage, HttpResponseMessage> answer) =>
        new((request, _) => Task.FromResult(answer(request)));

    public static HttpResponseMessage Reply(HttpStatusCode status, string text = "") =>
        new(status) { Content = new StringContent(text) };

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Recording comes before the answer, so a request shows up even when the delegate throws
        // or never completes.
        Seen.Enqueue($"{request.Method} {request.RequestUri}");
        if (request.Content is not null)
        {
            Bodies.Enqueue(await request.Content.ReadAsStringAsync(cancellationToken));
        }

        return await answer(request, cancellationToken);
    }
}

/// <summary>A body that is produced as it is read, with no length known in advance; counts what was served.</summary>
internal sealed class GeneratedStream(long length, bool stallAfterFirstChunk = false) : Stream
{
    /// <summary>
    /// Changed and read through Interlocked, so a test can watch the count while another thread is
    /// still reading the body.
    /// </summary>
    private long served;

    public long Served => Interlocked.Read(ref served);

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    /// <summary>
    /// With no seeking and no Length, StreamContent cannot work out a size, so no Content-Length is
    /// declared on its own.
    /// </summary>
    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        // Never hands out more than is left: a length of 10 read through a 4-byte buffer gives 4,
        // 4, 2 and then 0, which marks the end.
        var count = (int)Math.Min(buffer.Length, length - Served);
        buffer[..count].Fill((byte)'a');
        Interlocked.Add(ref served, count);
        return count;
    }

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        // The first read is served and later ones wait until the token is cancelled, which ends
        // them with an exception. The synchronous Read never stalls.
        if (stallAfterFirstChunk && Served > 0)
        {
            await Task.Delay(Timeout.Infinite, cancellationToken);
        }

        return Read(buffer.Span);
    }

    /// <summary>
    /// Goes through the Memory overload so that the stall applies to array reads too.
    /// </summary>
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override void Flush()
    {
    }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>
/// Done polls KeepWaiting and Arrived polls HasArrived, so a test can hold a request at the point
/// where it has arrived but not been picked up.
/// </summary>
internal static class WebWait
{
    /// <summary>Polls as a frame loop would, until the request is done; the deadline only guards against a hang.</summary>
    public static WebRequest Done(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (request.KeepWaiting)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                Assert.Fail($"the request to {request.Url} never finished");
            }

            Thread.Sleep(2);
        }

        return request;
    }

    /// <summary>Waits, without picking it up, until the transfer has finished in the background.</summary>
    public static void Arrived(WebRequest request)
    {
        var clock = Stopwatch.StartNew();
        while (!request.HasArrived)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
            {
                Assert.Fail($"the request to {request.Url} never finished");
            }

            Thread.Sleep(2);
        }
    }
}
