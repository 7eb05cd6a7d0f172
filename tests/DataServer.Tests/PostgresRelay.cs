/*
 * Stands between a PostgreSQL client and the test server so that a test can cut the link at will.
 * The constructor starts the listener and AcceptAsync, which hands each accepted socket to a
 * RelayAsync of its own; that copies bytes both ways until one side ends. The socket list and the
 * down flag are shared by these tasks and the test, and are touched only under the lock on the
 * list. A test connects through ConnectionString, calls Down and Up around the outage, and
 * disposes the relay last.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace CreaseRush.DataServer.Tests;

/// <summary>
/// A loopback TCP port that passes each connection through to the test PostgreSQL, and can be taken down: every open
/// connection is reset and new ones are reset as soon as they are accepted, as clients see a server that restarts,
/// until it is brought up again.
/// </summary>
internal sealed class PostgresRelay : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly EndPoint server;
    private readonly List<Socket> open = [];
    private readonly CancellationTokenSource stop = new();
    private readonly Task accepting;
    private bool down;

    public PostgresRelay(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        var host = builder.Host ?? "localhost";
        // A host that starts with a slash is a directory of Unix sockets, where PostgreSQL names
        // the socket after its port: port 5432 gives .s.PGSQL.5432.
        server = host.StartsWith('/')
            ? new UnixDomainSocketEndPoint(Path.Combine(host, $".s.PGSQL.{builder.Port}"))
            : new DnsEndPoint(host, builder.Port);
        // The listener asks for port 0, so the real port is known only once it has started.
        listener.Start();
        var relayed = new NpgsqlConnectionStringBuilder(connectionString)
        {
            Host = "127.0.0.1",
            Port = ((IPEndPoint)listener.LocalEndpoint).Port,
            Pooling = true,
        };
        ConnectionString = relayed.ConnectionString;
        accepting = AcceptAsync();
    }

    /// <summary>The same database, reached through the relay.</summary>
    public string ConnectionString { get; }

    /// <summary>Resets every open connection and each new one until <see cref="Up"/>.</summary>
    public void Down()
    {
        lock (open)
        {
            down = true;
            foreach (var socket in open)
            {
                Reset(socket);
            }

            open.Clear();
        }
    }

    public void Up()
    {
        lock (open)
        {
            down = false;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        listener.Stop();
        // Besides resetting what is open, this leaves the flag set, so a connection accepted just
        // before the stop is reset too.
        Down();
        try
        {
            await accepting;
        }
        catch (Exception error) when (error is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }

        stop.Dispose();
    }

    private static void Reset(Socket socket)
    {
        try
        {
            // Lingering for zero seconds makes closing a TCP socket send a reset instead of an
            // orderly end.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception error) when (error is SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptSocketAsync(stop.Token);
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        var upstream = server is UnixDomainSocketEndPoint
            ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified)
            : new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Checking the flag and listing the sockets under one lock leaves no gap: a connection is
        // either refused here or found by Down.
        lock (open)
        {
            if (down)
            {
                Reset(client);
                upstream.Dispose();
                return;
            }

            open.Add(client);
            open.Add(upstream);
        }

        try
        {
            await upstream.ConnectAsync(server, stop.Token);
            await using var near = new NetworkStream(client, ownsSocket: false);
            await using var far = new NetworkStream(upstream, ownsSocket: false);
            // The first direction to finish ends the relay, and the resets below then break the
            // other.
            await Task.WhenAny(near.CopyToAsync(far, stop.Token), far.CopyToAsync(near, stop.Token));
        }
        catch (Exception error) when (error is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            // Down may have removed and closed these sockets already; removing them again does
            // nothing, and Reset swallows the disposed error.
            lock (open)
            {
                open.Remove(client);
                open.Remove(upstream);
            }

            Reset(client);
            Reset(upstream);
        }
    }
}
