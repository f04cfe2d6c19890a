/*
 * Answers HTTP requests over plain sockets, so client code can be tested without an outside
 * network. The constructor starts listening and launches the accept loop, which gives each
 * connection its own Serve task, so a request left hanging does not hold up others. The _stop
 * token is passed to the socket waits, and Dispose cancels it first to end them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velorin.Platform.Tests.Http;

/// <summary>
/// A tiny HTTP/1.1 responder on a free 127.0.0.1 port: "/json" answers 200 with JSON, "/missing" 404,
/// "/hang" reads the request and never answers. Everything closes on dispose.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public const string Json = "{\"code\":0,\"data\":{\"city\":\"Hangzhou\"}}";
    readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource _stop = new();
    readonly List<TcpClient> _clients = new();
    readonly Task _loop;

    public LoopbackServer()
    {
        _listener.Start();
        // Port 0 asks the system for a free port, so the number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _loop = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int Requests;

    async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Dispose walks this list from another thread, hence the lock on both sides.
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
            // The header may arrive in pieces, so reading goes on until the blank line that ends
            // it.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                int n = await stream.ReadAsync(buf, _stop.Token);
                // Zero bytes mean the client closed before finishing its header; such a connection
                // is not counted.
                if (n == 0) return;
                head.Append(Encoding.ASCII.GetString(buf, 0, n));
            }
            // Counted before the reply, so 404 and hanging requests are included. Serve tasks can
            // overlap, hence Interlocked.
            Interlocked.Increment(ref Requests);
            // "GET /json HTTP/1.1" splits into three parts, and the second is the path.
            string path = head.ToString().Split(' ')[1];
            (int code, string reason, string body) = path switch
            {
                "/json" => (200, "OK", Json),
                "/hang" => (0, "", ""),
                _ => (404, "Not Found", "nope"),
            };
            // The endless delay ends when _stop is cancelled; it then throws, and the finally
            // block closes the client.
            if (code == 0) { await Task.Delay(Timeout.Infinite, _stop.Token); return; }
            // Content-Length counts bytes, so the body is encoded before the header is written.
            var bytes = Encoding.UTF8.GetBytes(body);
            var reply = $"HTTP/1.1 {code} {reason}\r\nContent-Type: application/json; charset=utf-8\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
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
        // AcceptLoop still reads _stop, so it gets up to 2 s to end before the source is disposed.
        try { _loop.Wait(2000); } catch (Exception) { }
        _stop.Dispose();
    }
}
