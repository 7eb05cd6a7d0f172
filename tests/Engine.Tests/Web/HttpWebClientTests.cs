/*
 * Exercises HttpWebClient against a FakeHandler that stands in for the network, so address checks,
 * redirects, size caps, timeouts and error texts can be tested without a socket. Each test gives
 * the handler a scripted answer or failure, starts a request on the client and lets WebWait.Done
 * bring it to its end before asserting. Results are judged from three sides: the request's own
 * Error, Text and StatusCode, what the handler recorded in Seen and Bodies, and the lines in the
 * shared log.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Http.Headers;
using CreaseRush.Engine.Web;
using Xunit;

namespace CreaseRush.Engine.Tests.Web;

public sealed class HttpWebClientTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this starts empty every
    /// time and Assert.Single on its lines counts just the running case.
    /// </summary>
    private readonly Log log = new();

    [Theory]
    [InlineData("http://127.0.0.1:8080/season", null)]
    [InlineData("http://127.45.6.7/season", null)]
    [InlineData("http://localhost/season", null)]
    [InlineData("HTTP://LocalHost:5000/season", null)]
    [InlineData("http://[::1]:9000/season", null)]
    [InlineData("https://example.com/season?round=3", null)]
    [InlineData("http://example.com/season", "refused: plain http only to loopback")]
    [InlineData("http://localhost.example.com/season", "refused: plain http only to loopback")]
    [InlineData("http://128.0.0.1/season", "refused: plain http only to loopback")]
    [InlineData("http://10.0.0.1/season", "refused: plain http only to loopback")]
    [InlineData("ftp://example.com/season", "refused: not an absolute http or https address")]
    [InlineData("file:///etc/passwd", "refused: not an absolute http or https address")]
    [InlineData("/season/table", "refused: not an absolute http or https address")]
    [InlineData("season/table", "refused: not an absolute http or https address")]
    [InlineData("", "refused: not an absolute http or https address")]
    [InlineData("https://user:pw@example.com/season", "refused: user info in the address")]
    [InlineData("http://user@127.0.0.1/season", "refused: user info in the address")]
    public void Only_https_or_plain_http_to_loopback_is_fetched(string url, string? refusal)
    {
        // The handler says OK to everything, so a refusal in these cases can come only from the
        // client's own check.
        var handler = FakeHandler.Answering(_ => FakeHandler.Reply(HttpStatusCode.OK, "ok"));
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.Get(url));

        Assert.Equal(refusal, request.Error);
        if (refusal is null)
        {
            Assert.Equal("ok", request.Text);
            Assert.Single(handler.Seen);
            Assert.Empty(log.Lines);
        }
        else
        {
            // An empty Seen shows that the address was refused before anything was sent, not after
            // a reply came back.
            Assert.Empty(handler.Seen);
            Assert.Equal("", request.Text);
            var line = Assert.Single(log.Lines);
            Assert.Contains(refusal, line);
            // Matters for the user:pw row: the refusal is logged, but the password from the
            // address must not go into the log with it.
            Assert.DoesNotContain("pw", line);
        }
    }

    [Theory]
    [InlineData("https://a.test/start", "http://a.test/next", "refused: redirect from https to http", null)]
    [InlineData("https://a.test/start", "http://127.0.0.1/next", "refused: redirect from https to http", null)]
    [InlineData("https://a.test/start", "https://b.test/next", "refused: redirect to another host", null)]
    [InlineData("http://127.0.0.1:5000/start", "https://example.com/next", "refused: redirect to another host", null)]
    [InlineData("http://127.0.0.1:5000/start", "http://localhost:5000/next", "refused: redirect to another host", null)]
    [InlineData("https://a.test/start", "ftp://a.test/next", "refused: not an absolute http or https address", null)]
    [InlineData("https://a.test/start", "https://u:p@a.test/next", "refused: user info in the address", null)]
    [InlineData("https://a.test/start", "/next?page=2", null, "https://a.test/next?page=2")]
    [InlineData("https://a.test/start", "https://A.TEST/next", null, "https://a.test/next")]
    [InlineData("http://localhost:5000/start", "https://localhost:5001/next", "refused: redirect to another port", null)]
    [InlineData("http://127.0.0.1:5000/start", "http://127.0.0.1:5001/next", "refused: redirect to another port", null)]
    [InlineData("https://a.test/start", "https://a.test:8443/next", "refused: redirect to another port", null)]
    [InlineData("https://a.test:8443/start", "https://a.test/next", "refused: redirect to another port", null)]
    [InlineData("https://a.test/start", "https://a.test:443/next", null, "https://a.test/next")]
    [InlineData("http://localhost/start", "https://localhost/next", null, "https://localhost/next")]
    [InlineData("http://localhost:5000/start", "https://localhost:5000/next", null, "https://localhost:5000/next")]
    public void Each_redirect_hop_is_checked_before_it_is_followed(string start, string location, string? refusal, string? arrivedAt)
    {
        var handler = FakeHandler.Answering(request =>
        {
            if (request.RequestUri!.AbsolutePath == "/start")
            {
                var reply = new HttpResponseMessage(HttpStatusCode.Found);
                // RelativeOrAbsolute lets the same column hold "/next?page=2", which the client
                // must resolve against the start address, as well as full addresses.
                reply.Headers.Location = new Uri(location, UriKind.RelativeOrAbsolute);
                return reply;
            }

            // Echoes the address of the second request, so request.Text tells where the client
            // really went. AbsoluteUri lowers the host's case and drops a default port, which is
            // why A.TEST and a.test:443 are both expected as plain a.test.
            return FakeHandler.Reply(HttpStatusCode.OK, request.RequestUri.AbsoluteUri);
        });
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.Get(start));

        Assert.Equal(refusal, request.Error);
        if (refusal is null)
        {
            Assert.Equal(arrivedAt, request.Text);
            Assert.Equal(200, request.StatusCode);
            // One request for the start and one for the target.
            Assert.Equal(2, handler.Seen.Count);
        }
        else
        {
            // The 302 of the reply that was received stays on the request, and the single entry in
            // Seen proves the refused target was never contacted.
            Assert.Equal(302, request.StatusCode);
            Assert.Single(handler.Seen);
            Assert.Contains(refusal, Assert.Single(log.Lines));
        }
    }

    [Fact]
    public void A_redirect_loop_stops_after_the_allowed_hops()
    {
        // Each reply points to /again on the same host, scheme and port, so every hop passes the
        // address checks and only the hop count can end the loop.
        var handler = FakeHandler.Answering(_ =>
        {
            var reply = new HttpResponseMessage(HttpStatusCode.MovedPermanently);
            reply.Headers.Location = new Uri("/again", UriKind.Relative);
            return reply;
        });
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.Get("https://a.test/start"));

        Assert.Equal("too many redirects", request.Error);
        // The first request is not a redirect, hence the extra one: MaxRedirects hops are
        // followed, and the redirect that answers the last of them ends the request.
        Assert.Equal(HttpWebClient.MaxRedirects + 1, handler.Seen.Count);
    }

    /// <summary>
    /// 303 and 302 turn the second request into a GET without the form, so the fields are sent
    /// once; 307 and 308 demand the same method and body again, so they are sent twice.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.SeeOther, "GET", 1)]
    [InlineData(HttpStatusCode.Found, "GET", 1)]
    [InlineData(HttpStatusCode.TemporaryRedirect, "POST", 2)]
    [InlineData(HttpStatusCode.PermanentRedirect, "POST", 2)]
    public void A_redirected_form_post_is_resent_only_where_the_status_keeps_the_method(HttpStatusCode status, string method, int bodiesSent)
    {
        var handler = FakeHandler.Answering(request =>
        {
            if (request.RequestUri!.AbsolutePath == "/submit")
            {
                var reply = new HttpResponseMessage(status);
                reply.Headers.Location = new Uri("/done", UriKind.Relative);
                return reply;
            }

            // Replies with the method of the second request, which makes request.Text the proof of
            // whether the POST was kept.
            return FakeHandler.Reply(HttpStatusCode.OK, request.Method.Method);
        });
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.PostForm("https://a.test/submit", [new("score", "42")]));

        Assert.Null(request.Error);
        Assert.Equal(method, request.Text);
        // Counting the bodies catches a GET that still carries the form, and comparing each one
        // catches a repeated POST whose content was used up by the first send.
        Assert.Equal(bodiesSent, handler.Bodies.Count);
        Assert.All(handler.Bodies, body => Assert.Equal("score=42", body));
    }

    /// <summary>
    /// 304 and 302 belong here as well as 4xx and 5xx. The 302 is given no Location, so there is
    /// nowhere to go and it must end as "HTTP 302" rather than as a followed redirect.
    /// </summary>
    [Theory]
    [InlineData(HttpStatusCode.NotFound)]
    [InlineData(HttpStatusCode.InternalServerError)]
    [InlineData(HttpStatusCode.NotModified)]
    [InlineData(HttpStatusCode.Found)]
    public void A_status_outside_2xx_is_an_error_and_its_body_is_neither_kept_nor_logged(HttpStatusCode status)
    {
        var handler = FakeHandler.Answering(_ => FakeHandler.Reply(status, "stack trace with secret-token-123"));
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.Get("https://a.test/table"));

        Assert.Equal($"HTTP {(int)status}", request.Error);
        Assert.Equal((int)status, request.StatusCode);
        // The body may hold server internals, so the caller gets an empty text and the log gets
        // the address without any of the reply.
        Assert.Equal("", request.Text);
        var line = Assert.Single(log.Lines);
        Assert.DoesNotContain("secret-token", line);
        Assert.Contains("https://a.test/table", line);
    }

    /// <summary>
    /// The caps are inclusive: a text of exactly MaxTextBytes passes and one byte more fails. A
    /// picture of exactly MaxPictureBytes also gets past the cap, which shows in its error changing
    /// to "not a PNG or JPEG picture", since the generated bytes are no image. The rows of 64L
    /// &lt;&lt; 20 bytes, 64 MiB, check that an oversized body is not read to its end first.
    /// </summary>
    [Theory]
    [InlineData(false, HttpWebClient.MaxTextBytes, false, null)]
    [InlineData(false, HttpWebClient.MaxTextBytes + 1, false, "reply too large")]
    [InlineData(false, 64L << 20, false, "reply too large")]
    [InlineData(false, HttpWebClient.MaxTextBytes + 1, true, "reply too large")]
    [InlineData(true, HttpWebClient.MaxPictureBytes, false, "not a PNG or JPEG picture")]
    [InlineData(true, HttpWebClient.MaxPictureBytes + 1, false, "reply too large")]
    [InlineData(true, 64L << 20, false, "reply too large")]
    public void The_size_cap_holds_while_the_body_is_read(bool picture, long length, bool declared, string? error)
    {
        // Kept outside the handler so that its Served count can be read once the request has
        // ended.
        var body = new GeneratedStream(length);
        var handler = FakeHandler.Answering(_ =>
        {
            var content = new StreamContent(body);
            if (declared)
            {
                // With a declared length the client can refuse from the headers alone; without one
                // it has to count while reading.
                content.Headers.ContentLength = length;
            }

            return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
        });
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(picture ? client.GetPicture("https://a.test/big") : client.Get("https://a.test/big"));

        Assert.Equal(error, request.Error);
        var cap = picture ? HttpWebClient.MaxPictureBytes : HttpWebClient.MaxTextBytes;
        // Reading happens in blocks, so up to 1 MiB (1 << 20 bytes) beyond the cap is tolerated.
        Assert.True(body.Served <= cap + (1 << 20), $"read {body.Served} bytes for a cap of {cap}");
        if (declared)
        {
            // A declared length over the cap must be refused before the first byte of the body is
            // taken.
            Assert.Equal(0, body.Served);
        }

        if (error is null)
        {
            // Compares characters with bytes, which works only while each byte of the generated
            // stream decodes to one character.
            Assert.Equal(length, request.Text.Length);
        }
        else
        {
            Assert.Equal("", request.Text);
            Assert.Null(request.Picture);
        }
    }

    /// <summary>
    /// Covers the two places where a transfer can hang: before the headers, and in the body after
    /// the headers have arrived.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_transfer_that_outlasts_its_timeout_fails_with_timeout(bool headersArrive)
    {
        var handler = new FakeHandler(async (_, token) =>
        {
            if (!headersArrive)
            {
                // An infinite delay ends only through its token, so the client's timeout has to
                // reach the handler for this case to finish.
                await Task.Delay(Timeout.Infinite, token);
            }

            // The headers are delivered at once and the body then stalls, so a timeout that
            // stopped counting at the headers would leave this request hanging.
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StreamContent(new GeneratedStream(1000, stallAfterFirstChunk: true)) };
        });
        // The third argument shortens the timeout to 200 ms so that the test ends quickly.
        using var client = new HttpWebClient(handler, log, TimeSpan.FromMilliseconds(200));

        var request = WebWait.Done(client.Get("https://a.test/slow"));

        Assert.Equal("timeout", request.Error);
        Assert.Equal("", request.Text);
        Assert.Contains("timeout", Assert.Single(log.Lines));
    }

    [Fact]
    public void Disposing_the_client_cancels_transfers_in_flight_and_refuses_new_ones()
    {
        var handler = new FakeHandler(async (_, token) =>
        {
            await Task.Delay(Timeout.Infinite, token);
            return FakeHandler.Reply(HttpStatusCode.OK, "late");
        });
        // No using here, because disposing the client in the middle of the test is the step being
        // tested.
        var client = new HttpWebClient(handler, log);
        var inFlight = client.Get("https://a.test/slow");
        // Waits until the handler holds the first request. Without this, Dispose could win the
        // race and the request would be turned away instead of cancelled in flight.
        SpinWait.SpinUntil(() => !handler.Seen.IsEmpty, TimeSpan.FromSeconds(10));

        client.Dispose();
        var afterwards = client.Get("https://a.test/other");

        Assert.Equal("cancelled", WebWait.Done(inFlight).Error);
        Assert.Equal("cancelled", WebWait.Done(afterwards).Error);
        // The only entry is the first request, so the one made after Dispose got its error without
        // reaching the handler.
        Assert.Single(handler.Seen);
    }

    /// <summary>
    /// Pins down the handover between threads: the transfer may end in the background, but results
    /// and log lines appear only when the waiting side asks. The order of the asserts matters,
    /// because reading KeepWaiting is itself the pick-up and changes what the other members return.
    /// </summary>
    [Fact]
    public void A_finished_transfer_shows_and_logs_nothing_until_the_main_thread_picks_it_up()
    {
        var handler = FakeHandler.Answering(_ => FakeHandler.Reply(HttpStatusCode.NotFound, "missing"));
        using var client = new HttpWebClient(handler, log);
        var request = client.Get("https://a.test/gone");

        WebWait.Arrived(request);
        Assert.False(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(log.Lines);

        // This read publishes the result: IsDone, Error and the log line all change between the
        // asserts before it and those after it.
        Assert.False(request.KeepWaiting);
        Assert.True(request.IsDone);
        Assert.Equal("HTTP 404", request.Error);
        Assert.Single(log.Lines);

        // Polling a finished request again still reports done but must not log the failure a
        // second time.
        Assert.True(request.Poll());
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Each kind of transport failure maps to a fixed text, with "network error" for a kind that
    /// has no text of its own. The exception's message, "it went wrong", is not what the caller
    /// sees.
    /// </summary>
    [Theory]
    [InlineData(HttpRequestError.NameResolutionError, "host not found")]
    [InlineData(HttpRequestError.ConnectionError, "connection failed")]
    [InlineData(HttpRequestError.SecureConnectionError, "secure connection failed")]
    [InlineData(HttpRequestError.ResponseEnded, "broken reply")]
    [InlineData(HttpRequestError.Unknown, "network error")]
    public void A_transport_failure_becomes_the_error_of_its_request(HttpRequestError kind, string error)
    {
        var handler = new FakeHandler((_, _) => throw new HttpRequestException(kind, "it went wrong"));
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.Get("https://a.test/x"));

        Assert.Equal(error, request.Error);
        // No reply arrived, so there is no status and the value stays 0.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains(error, Assert.Single(log.Lines));
    }

    [Fact]
    public void A_handler_that_throws_something_unexpected_still_ends_the_request_with_an_error()
    {
        // This is not an HttpRequestException, so it has no kind to map. It must still end the
        // request, or a routine waiting on it would never resume.
        var handler = new FakeHandler((_, _) => throw new InvalidOperationException("surprise"));
        using var client = new HttpWebClient(handler, log);

        Assert.Equal("network error", WebWait.Done(client.Get("https://a.test/x")).Error);
    }

    [Fact]
    public void Text_is_decoded_as_utf8_without_a_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark, which a plain UTF-8 decode would
        // leave as an invisible character at the start of the text. The dash, the ü and the tick
        // take several bytes each, so a wrong encoding would show as well.
        byte[] body = [0xEF, 0xBB, 0xBF, .. "Strikers 180/4 — ü ✓"u8];
        var handler = FakeHandler.Answering(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        using var client = new HttpWebClient(handler, log);

        Assert.Equal("Strikers 180/4 — ü ✓", WebWait.Done(client.Get("https://a.test/score")).Text);
    }

    [Fact]
    public void The_query_string_of_a_failed_request_stays_out_of_the_log()
    {
        var handler = FakeHandler.Answering(_ => FakeHandler.Reply(HttpStatusCode.Forbidden));
        using var client = new HttpWebClient(handler, log);

        // A query can carry keys, so the log line must keep the address up to the path and drop
        // what follows the question mark.
        WebWait.Done(client.Get("https://a.test/table?key=hunter2"));

        var line = Assert.Single(log.Lines);
        Assert.DoesNotContain("hunter2", line);
        Assert.Contains("https://a.test/table", line);
    }

    /// <summary>
    /// The limit is 2048 for each side on its own: 2049 x 1 is refused although it has few pixels,
    /// while 2048 x 2048 passes.
    /// </summary>
    [Theory]
    [InlineData(4096, 10, "picture too large")]
    [InlineData(2049, 1, "picture too large")]
    [InlineData(1, 2049, "picture too large")]
    [InlineData(2048, 2048, "broken picture")]
    public void A_picture_is_measured_by_its_header_before_it_is_decoded(int width, int height, string error)
    {
        // Only a header: past the size check the decoder must fail, so "broken" shows the check let it through.
        var png = PngWriter.Plain(1, 1)[..33];
        // The 33 bytes kept are the 8-byte signature and the 25-byte IHDR chunk. Width starts at 8
        // + 4 (length) + 4 (type) = 16 and height follows at 20, both big-endian. The chunk's
        // checksum is not updated, so the size has to be judged even though the checksum no longer
        // matches.
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        var handler = FakeHandler.Answering(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(png) });
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.GetPicture("https://a.test/badge.png"));

        Assert.Equal(error, request.Error);
        Assert.Null(request.Picture);
    }

    /// <summary>
    /// The bytes decide, not the label: the reply claims image/png for each row and is still
    /// refused. An empty body gives the same error.
    /// </summary>
    [Theory]
    [InlineData("474946383961010001000000002C")]
    [InlineData("3C68746D6C3E")]
    [InlineData("")]
    public void Only_png_or_jpeg_bytes_are_taken_as_a_picture(string hex)
    {
        var bytes = Convert.FromHexString(hex);
        var handler = FakeHandler.Answering(_ =>
        {
            var content = new ByteArrayContent(bytes);
            content.Headers.ContentType = new MediaTypeHeaderValue("image/png");
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
        });
        using var client = new HttpWebClient(handler, log);

        Assert.Equal("not a PNG or JPEG picture", WebWait.Done(client.GetPicture("https://a.test/badge.png")).Error);
    }

    [Fact]
    public void A_jpeg_wider_than_allowed_is_refused_by_its_frame_header()
    {
        // The spaces only set off the width and are removed because FromHexString rejects them. A
        // JPEG frame header stores height before width: 0064 is 100 and 0BB8 is 3000, which the
        // log must show as 3000 x 100. There is no image data, so the error also shows that the
        // size is checked before decoding.
        var jpeg = Convert.FromHexString("FFD8FFE000104A46494600010100000100010000FFC0000B080064 0BB8 01011100FFD9".Replace(" ", ""));
        var handler = FakeHandler.Answering(_ => new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(jpeg) });
        using var client = new HttpWebClient(handler, log);

        var request = WebWait.Done(client.GetPicture("https://a.test/badge.jpg"));

        Assert.Equal("picture too large", request.Error);
        Assert.Contains("3000 x 100", Assert.Single(log.Lines));
    }
}
