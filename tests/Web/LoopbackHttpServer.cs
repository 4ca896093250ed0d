using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorvak.Tests.Web;

/// <summary>What the loopback server answers to one request.</summary>
public sealed record ServerReply(int Status, string Body, bool SendLength = true, Task? HoldUntil = null)
{
    public static ServerReply Json(string body, int status = 200) => new(status, body);
    /// <summary>Accepts the request and says nothing until <paramref name="release"/> completes (or the server stops).</summary>
    public static ServerReply Hang(Task release) => new(200, "", HoldUntil: release);
}

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 built on a raw socket, so that tests can play web
/// services exactly: any status, any body, with or without a length, or no answer at all.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<string, ServerReply> _handler;

    public LoopbackHttpServer(Func<string, ServerReply> handler)
    {
        _handler = handler;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = AcceptLoop();
    }

    public int Port { get; }
    public string BaseAddress => $"http://127.0.0.1:{Port}";

    /// <summary>Request targets (path and query) in the order they came.</summary>
    public ConcurrentQueue<string> Targets { get; } = new();
    /// <summary>Header lines of every request, lower-cased names.</summary>
    public ConcurrentQueue<Dictionary<string, string>> Headers { get; } = new();
    /// <summary>Connections whose client went away while the server was still holding its answer.</summary>
    public int AbandonedByClient => _abandoned;
    private int _abandoned;

    /// <summary>
    /// A port on the loopback address that refuses connections: bound for the whole test run but
    /// never listening, so no other server of a parallel test can be handed it.
    /// </summary>
    public static int ClosedPort() => RefusingPort.Value;

    private static readonly Socket RefusingSocket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);

    private static readonly Lazy<int> RefusingPort = new(() =>
    {
        RefusingSocket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)RefusingSocket.LocalEndPoint!).Port;
    });

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = await ReadHead(stream);
            if (head is null) return;
            var lines = head.Split("\r\n");
            var target = lines[0].Split(' ') is { Length: >= 2 } parts ? parts[1] : "";
            var headers = new Dictionary<string, string>();
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
            }
            Targets.Enqueue(target);
            Headers.Enqueue(headers);

            var reply = _handler(target);
            if (reply.HoldUntil is not null)
            {
                // Wait for the release, but notice a client that hangs up in the meantime.
                var probe = new byte[1];
                var hangUp = stream.ReadAsync(probe, _stop.Token).AsTask();
                var first = await Task.WhenAny(reply.HoldUntil, hangUp, Task.Delay(Timeout.Infinite, _stop.Token));
                if (first == hangUp) { Interlocked.Increment(ref _abandoned); return; }
                if (first != reply.HoldUntil) return;
            }

            var body = Encoding.UTF8.GetBytes(reply.Body);
            var sb = new StringBuilder();
            sb.Append($"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Status")}\r\n");
            sb.Append("Content-Type: application/json; charset=utf-8\r\n");
            if (reply.SendLength) sb.Append($"Content-Length: {body.Length}\r\n");
            sb.Append("Connection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception)
        {
            // The client went away or the server is stopping: nothing to answer.
        }
    }

    private static async Task<string?> ReadHead(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (buffer.Count < 64 * 1024)
        {
            int n = await stream.ReadAsync(one);
            if (n == 0) return null;
            buffer.Add(one[0]);
            int c = buffer.Count;
            if (c >= 4 && buffer[c - 4] == '\r' && buffer[c - 3] == '\n' && buffer[c - 2] == '\r' && buffer[c - 1] == '\n')
                return Encoding.ASCII.GetString(buffer.ToArray(), 0, c - 4);
        }
        return null;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
