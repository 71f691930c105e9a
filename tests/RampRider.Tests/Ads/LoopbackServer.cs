/*
 * Serves canned HTTP answers to tests over a raw TCP socket. The constructor starts the listener
 * and runs AcceptLoop in the background; each connection gets its own Answer task, which reads the
 * request head, counts the hit and runs the handler registered for that path, or sends a 404.
 * Tests add routes while answers run on pool threads, so routes and hit counts sit in concurrent
 * dictionaries. A connection carries one request and is then closed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace RampRider.Tests.Ads;

/// <summary>
/// A real HTTP server on 127.0.0.1 (a free port), for tests that fetch. Each path answers with a
/// handler that writes the raw response, so a test can serve anything a hostile host would: huge
/// bodies, a trickle, redirects. It stops by itself when disposed, or after a minute at the latest.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public delegate Task Handler(Stream response, CancellationToken ct);

    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new(TimeSpan.FromMinutes(1));
    readonly ConcurrentDictionary<string, Handler> _routes = new();
    readonly ConcurrentDictionary<string, int> _hits = new();

    public LoopbackServer()
    {
        _listener.Start();
        // Port 0 asked the system to choose, so the real number can be read only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Base => $"http://127.0.0.1:{Port}/";

    public string Url(string path) => Base + path.TrimStart('/');

    public int Hits(string path) => _hits.TryGetValue("/" + path.TrimStart('/'), out int n) ? n : 0;

    /// <summary>
    /// Keys carry exactly one leading slash, so "a.xml" and "/a.xml" both match the request target
    /// "/a.xml".
    /// </summary>
    public void On(string path, Handler handler) => _routes["/" + path.TrimStart('/')] = handler;

    public void Serve(string path, byte[] body, string type = "application/octet-stream", int status = 200)
        => On(path, (s, ct) => Write(s, status, type, body, ct));

    public void Serve(string path, string body, string type = "text/xml") => Serve(path, Encoding.UTF8.GetBytes(body), type);

    public void Redirect(string path, string location) => On(path, async (s, ct) =>
    {
        var head = $"HTTP/1.1 302 Found\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
    });

    public static async Task Write(Stream s, int status, string type, byte[] body, CancellationToken ct)
    {
        var head = $"HTTP/1.1 {status} X\r\nContent-Type: {type}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), ct);
        await s.WriteAsync(body, ct);
    }

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the pending accept throw, which is how the
            // loop ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Answer(client));
        }
    }

    async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var s = client.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                // Reading byte by byte stops right after the blank line; the length cap ends a
                // head that never finishes.
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 8192)
                {
                    if (await s.ReadAsync(one, _stop.Token) == 0) return;
                    head.Append((char)one[0]);
                }
                // "GET /a.xml HTTP/1.1" split at spaces has "/a.xml" at index 1.
                var path = head.ToString().Split(' ')[1];
                // Counted before the handler runs, so a 404 or a broken-off answer is a hit too.
                _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
                if (_routes.TryGetValue(path, out var handler)) await handler(s, _stop.Token);
                else await Write(s, 404, "text/plain", Encoding.ASCII.GetBytes("not found"), _stop.Token);
            }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
