/*
 * Runs HttpWebClient over real sockets against a LoopbackServer, covering what a fake handler
 * cannot: form encoding on the wire, a refused connection and full picture decoding. The
 * constructor sets up the client and the common routes, and single tests add their own before
 * requesting them. The last test drives a request through a HeadlessHost, where a component's
 * routine waits on it as a game would.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using CreaseRush.Engine.Hosting;
using CreaseRush.Engine.Web;
using Xunit;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>The web client against a real HTTP server on a loopback socket.</summary>
public sealed class LoopbackWebTests : IDisposable
{
    /// <summary>
    /// Two rows of three RGBA pixels, 3 * 2 * 4 = 24 bytes. Some have an alpha of 40, 0 or 128, so
    /// a decoder that multiplied the colours by alpha would change them and fail the comparison.
    /// </summary>
    private static readonly byte[] Pixels =
    [
        255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
        10, 20, 30, 40, 200, 150, 100, 0, 255, 255, 255, 128,
    ];

    private readonly Log log = new();
    private readonly LoopbackServer server = new();
    private readonly HttpWebClient client;

    public LoopbackWebTests()
    {
        // No handler is passed, so requests go through the client's own network stack.
        client = new HttpWebClient(log);
        server.Route("/hello", _ => (200, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes("Strikers won by 6 runs — ✓")));
        server.Route("/form", request => (200, "text/plain", Encoding.UTF8.GetBytes("saw " + request.Body.Length)));
        server.Route("/badge.png", _ => (200, "image/png", PngWriter.Rgba(3, 2, Pixels)));
    }

    public void Dispose()
    {
        // The client goes first, so its transfers are cancelled before the server they talk to
        // closes.
        client.Dispose();
        server.Dispose();
    }

    [Fact]
    public void A_get_returns_the_reply_text()
    {
        var request = WebWait.Done(client.Get(server.Url("/hello")));

        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("Strikers won by 6 runs — ✓", request.Text);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_form_post_sends_its_fields_url_encoded()
    {
        var request = WebWait.Done(client.PostForm(server.Url("/form"), [new("name", "Royal Strikers"), new("note", "a&b=c ü")]));

        Assert.Null(request.Error);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        // Form encoding turns a space into + and escapes & and = inside a value, which would
        // otherwise split the field; ü becomes its two UTF-8 bytes.
        Assert.Equal("name=Royal+Strikers&note=a%26b%3Dc+%C3%BC", seen.Body);
        Assert.Equal("saw " + seen.Body.Length, request.Text);
    }

    [Fact]
    public void A_png_picture_is_decoded_to_its_rgba_pixels()
    {
        var request = WebWait.Done(client.GetPicture(server.Url("/badge.png")));

        Assert.Null(request.Error);
        var picture = Assert.IsType<Picture>(request.Picture);
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        Assert.Equal(Pixels, picture.Rgba);
        Assert.Equal("", request.Text);
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbled")]
    public void A_damaged_png_is_an_error_of_its_request_not_a_crash(string damage)
    {
        var png = PngWriter.Plain(40, 30);

        // The pixel data starts after the signature, the IHDR chunk, and the IDAT length and type.
        const int dataStart = 8 + 25 + 8;
        if (damage == "truncated")
        {
            // Keeps the header and only ten bytes of compressed data, so the size check passes and
            // decoding runs out of input.
            png = png[..(dataStart + 10)];
        }
        else
        {
            // Overwrites the compressed data but leaves its 2-byte zlib header and the last 16
            // bytes, which are the 4-byte IDAT checksum and the 12-byte IEND chunk. The file keeps
            // its structure and fails only on its contents.
            png.AsSpan(dataStart + 2, png.Length - dataStart - 2 - 16).Fill(0x5A);
        }

        server.Route("/damaged.png", _ => (200, "image/png", png));

        var request = WebWait.Done(client.GetPicture(server.Url("/damaged.png")));

        Assert.Equal("broken picture", request.Error);
        Assert.Null(request.Picture);
        Assert.Contains("broken picture", Assert.Single(log.Lines));
    }

    [Fact]
    public void A_png_whose_header_is_too_wide_is_refused_though_it_would_decode()
    {
        // A complete, valid picture, so only its width of 4096 can be the reason for the refusal.
        server.Route("/wide.png", _ => (200, "image/png", PngWriter.Plain(4096, 10)));

        var request = WebWait.Done(client.GetPicture(server.Url("/wide.png")));

        Assert.Equal("picture too large", request.Error);
        Assert.Null(request.Picture);
        Assert.Contains("4096 x 10", Assert.Single(log.Lines));
    }

    [Fact]
    public void A_port_with_nothing_listening_gives_connection_refused()
    {
        // FreePort has already closed its probe, so nothing answers on that port.
        var request = WebWait.Done(client.Get($"http://127.0.0.1:{LoopbackServer.FreePort()}/hello"));

        Assert.Equal("connection refused", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Single(log.Lines);
    }

    [Fact]
    public void A_routine_waiting_on_a_request_resumes_when_the_transfer_ends_even_at_time_scale_zero()
    {
        var host = new HeadlessHost(web: client);
        host.World.RegisterScene("S", s => s.Create("Fetcher").AddComponent<Fetcher>());
        host.World.LoadSceneNow("S");
        var fetcher = host.World.Find("Fetcher")!.GetComponent<Fetcher>()!;
        // Stops game time, so the routine can resume only if waiting on a request does not depend
        // on scaled time.
        host.World.Time.TimeScale = 0f;

        fetcher.StartRoutine(fetcher.Fetch(server.Url("/hello")));
        var clock = Stopwatch.StartNew();
        // Step advances the routine, and the short sleep gives the transfer time to progress. The
        // ten-second limit turns a routine that never resumes into a failed assert instead of a
        // hang.
        while (fetcher.Reply is null && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.Step();
            Thread.Sleep(2);
        }

        Assert.Equal("Strikers won by 6 runs — ✓", fetcher.Reply);
        Assert.Equal(0d, host.World.Time.Time);
    }

    private sealed class Fetcher : Component
    {
        public string? Reply { get; private set; }

        public IEnumerator Fetch(string url)
        {
            var request = World.Web.Get(url);
            // Yielding the request suspends the routine until the transfer is picked up, so Text
            // is filled in when the next line reads it.
            yield return request;
            Reply = request.Text;
        }
    }
}
