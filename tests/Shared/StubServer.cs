/*
 * Serves canned HTTP replies over real loopback sockets. The constructor starts AcceptLoop, which
 * gives each connection its own Serve task; that task reads one request, records it, answers from
 * Routes and closes the connection. A route must be set before its request arrives, or the reply
 * is 404. Dispose cancels the shared token, which ends the loop, pending reads and hanging
 * requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velorin.Tests;

/// <summary>
/// A tiny HTTP/1.1 responder on a free 127.0.0.1 port: each path answers what <see cref="Routes"/>
/// holds for it (status and body); "/hang" reads the request and never answers; anything else is 404. Remembers the
/// request lines it saw.
/// </summary>
public sealed class StubServer : IDisposable
{
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Locked on itself, because the accept loop adds clients while Dispose may be closing them.
    /// </summary>
    readonly List<TcpClient> _clients = new();
    readonly Task _loop;

    /// <summary>
    /// Tests use Routes and Seen while Serve tasks run on pool threads, hence the concurrent
    /// collections.
    /// </summary>
    public readonly ConcurrentDictionary<string, (int Code, string Body)> Routes = new();
    public readonly ConcurrentQueue<string> Seen = new();

    public StubServer()
    {
        _listener.Start();
        // The listener asked for port 0, so the system's choice is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    static string Reason(int code) => code switch { 200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Error" };
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_clients) _clients.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var buf = new byte[4096];
            var head = new StringBuilder();
            // The head may come in several reads, so text is gathered until the blank line that
            // ends it.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf, _stop.Token);
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // For "GET /time?type=1 HTTP/1.1" this is "/time?type=1": Seen keeps the query, while
            // the route is looked up as "/time".
            string target = head.ToString().Split(' ')[1];
            Seen.Enqueue(target);
            string path = target.Split('?')[0];
            if (path == "/hang") { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            var (code, body) = Routes.TryGetValue(path, out var r) ? r : (404, "not here");
            // Content-Length counts bytes, not characters: "深圳" is 2 characters but 6 bytes in
            // UTF-8.
            var bytes = Encoding.UTF8.GetBytes(body);
            var reply = $"HTTP/1.1 {code} {Reason(code)}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(reply), _stop.Token);
            await stream.WriteAsync(bytes, _stop.Token);
            await stream.FlushAsync(_stop.Token);
        }
        catch (Exception) { }
        finally { client.Close(); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Close();
        // The loop still uses the token, so it gets up to 2 s to end before the source is
        // disposed.
        try { _loop.Wait(2000); } catch (Exception) { }
        _stop.Dispose();
    }
}
