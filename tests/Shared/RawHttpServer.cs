using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace CreaseRush.Tests.Shared;

/// <summary>
/// An HTTP server on 127.0.0.1 written straight onto the socket, so a test can answer as no well-behaved server
/// would: a lying Content-Length, a body that trickles, a reply that never comes. Each connection carries one
/// request; the script gets its path and the connection's stream. With a certificate it speaks https.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Stream, CancellationToken, Task> script;
    private readonly X509Certificate2? certificate;
    private readonly CancellationTokenSource stop = new();
    private long served;

    public RawHttpServer(Func<string, Stream, CancellationToken, Task> script, X509Certificate2? certificate = null)
    {
        this.script = script;
        this.certificate = certificate;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string BaseUrl => $"{(certificate is null ? "http" : "https")}://127.0.0.1:{Port}";

    /// <summary>The paths asked for, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Body bytes the scripts got onto the wire (through <see cref="WriteBodyAsync"/>).</summary>
    public long Served => Interlocked.Read(ref served);

    /// <summary>A self-signed certificate for 127.0.0.1 and localhost.</summary>
    public static X509Certificate2 LoopbackCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    /// <summary>Writes a status line and headers (and the blank line after them).</summary>
    public static Task WriteHeadAsync(Stream stream, int status, string reason, CancellationToken cancel, params string[] headers)
    {
        var head = new StringBuilder().Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\nConnection: close\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        return stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), cancel).AsTask();
    }

    /// <summary>A whole reply with its true Content-Length.</summary>
    public static async Task ReplyAsync(Stream stream, int status, byte[] body, CancellationToken cancel)
    {
        await WriteHeadAsync(stream, status, status == 200 ? "OK" : "Status", cancel, string.Create(CultureInfo.InvariantCulture, $"Content-Length: {body.Length}"));
        await stream.WriteAsync(body, cancel);
    }

    /// <summary>Writes <paramref name="length"/> bytes of <paramref name="body"/> (repeated 'a' when null), counting them as served.</summary>
    public async Task WriteBodyAsync(Stream stream, long length, byte[]? body, CancellationToken cancel)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)'a');
        for (long sent = 0; sent < length;)
        {
            var count = (int)Math.Min(chunk.Length, length - sent);
            body?.AsSpan((int)sent, count).CopyTo(chunk);
            await stream.WriteAsync(chunk.AsMemory(0, count), cancel);
            sent += count;
            Interlocked.Add(ref served, count);
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await listener.AcceptTcpClientAsync(stop.Token);
                _ = Task.Run(() => AnswerAsync(client));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AnswerAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                Stream stream = client.GetStream();
                if (certificate is not null)
                {
                    var tls = new SslStream(stream);
                    await tls.AuthenticateAsServerAsync(certificate);
                    stream = tls;
                }

                await using (stream)
                {
                    var path = await ReadRequestPathAsync(stream);
                    Requests.Enqueue(path);
                    await script(path, stream, stop.Token);
                    await stream.FlushAsync(stop.Token);
                }
            }
            catch (Exception)
            {
                // The client went away, as it should once it has had enough; a script's own fault only ends its connection.
            }
        }
    }

    private async Task<string> ReadRequestPathAsync(Stream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 16 * 1024 && await stream.ReadAsync(one, stop.Token) == 1)
        {
            head.Add(one[0]);
            if (head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r')
            {
                break;
            }
        }

        var line = Encoding.ASCII.GetString([.. head]).Split("\r\n")[0].Split(' ');
        return line.Length > 1 ? line[1] : "";
    }
}
