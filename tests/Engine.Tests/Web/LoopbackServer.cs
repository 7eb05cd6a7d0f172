/*
 * Runs a real HttpListener on a free loopback port for tests that need true sockets. The
 * constructor finds a port and starts a background loop, which records each request in Requests,
 * looks up its path among the routes and writes the answer, or a 404 if there is none. Closing the
 * listener in Dispose is what ends the loop.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace CreaseRush.Engine.Tests.Web;

/// <summary>A small HTTP server on 127.0.0.1 that answers by path and records what it received.</summary>
internal sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly ConcurrentDictionary<string, Func<Received, (int Status, string Type, byte[] Body)>> routes = new();
    private readonly int port;

    public LoopbackServer()
    {
        // FreePort gives the port back before the listener takes it, so another process may grab
        // it in between. Ten failures are retried with a new port and listener; the eleventh is
        // thrown.
        for (var attempt = 0; ; attempt++)
        {
            port = FreePort();
            listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 10)
            {
                listener.Close();
            }
        }

        _ = Task.Run(ServeAsync);
    }

    public ConcurrentQueue<Received> Requests { get; } = new();

    public static int FreePort()
    {
        // Port 0 makes the system choose a free port, which can be read only after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var free = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return free;
    }

    public string Url(string path) => $"http://127.0.0.1:{port}{path}";

    /// <summary>
    /// Paths match exactly, without the query; a second call for the same path replaces the first.
    /// </summary>
    public void Route(string path, Func<Received, (int Status, string Type, byte[] Body)> answer) => routes[path] = answer;

    public void Dispose() => listener.Close();

    private async Task ServeAsync()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception)
            {
                // Reached when Dispose closes the listener under the pending wait.
                return;
            }

            try
            {
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var received = new Received(context.Request.HttpMethod, context.Request.ContentType ?? "", await reader.ReadToEndAsync(), context.Request.Url!.AbsolutePath);
                // Recorded before answering, so a test that has its reply will find the request
                // here.
                Requests.Enqueue(received);
                var (status, type, body) = routes.TryGetValue(context.Request.Url!.AbsolutePath, out var answer)
                    ? answer(received)
                    : (404, "text/plain", "no such page"u8.ToArray());
                context.Response.StatusCode = status;
                context.Response.ContentType = type;
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception)
            {
                // A route that throws costs only its own connection; the loop carries on.
                context.Response.Abort();
            }
        }
    }

    internal sealed record Received(string Method, string ContentType, string Body, string Path = "");
}
