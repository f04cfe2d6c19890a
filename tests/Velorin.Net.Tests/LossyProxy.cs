/*
 * Relays UDP datagrams in both directions with a fixed delay and random loss. FrontLoop receives
 * from the clients and gives each client endpoint its own back socket, so the service sees them as
 * separate peers. A thread per back socket receives the service's replies. Both directions pass
 * through Enqueue, which drops a datagram or stamps it with a due time, and the single SendLoop
 * sends what is left.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Velorin.Net.Tests;

/// <summary>
/// A UDP relay on loopback between clients and a service that holds every datagram for a fixed delay and drops
/// a share of them, each way: a slow, lossy network for tests and benchmarks.
/// </summary>
public sealed class LossyProxy : IDisposable
{
    readonly Socket _front;
    readonly IPEndPoint _service;
    readonly ConcurrentDictionary<IPEndPoint, Socket> _backs = new();
    /// <summary>
    /// The due time is in milliseconds on _clock. The delay is the same for all entries, so queue
    /// order is close to due order and one sender is enough.
    /// </summary>
    readonly BlockingCollection<(long due, Socket via, byte[] data, IPEndPoint to)> _queue = new();
    readonly Random _random = new(7);
    readonly int _delayMs;
    readonly double _loss;
    readonly CancellationTokenSource _stop = new();
    readonly List<Thread> _threads = new();
    readonly Stopwatch _clock = Stopwatch.StartNew();

    public int Port { get; }

    /// <summary>
    /// Port can be read only after Bind has picked a free one, and the threads start last because
    /// they use the fields set above.
    /// </summary>
    public LossyProxy(int servicePort, int delayMs, double lossShare)
    {
        _service = new IPEndPoint(IPAddress.Loopback, servicePort);
        _delayMs = delayMs;
        _loss = lossShare;
        _front = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Port = ((IPEndPoint)_front.LocalEndPoint!).Port;
        Start(FrontLoop);
        Start(SendLoop);
    }

    void Start(ThreadStart run)
    {
        var t = new Thread(run) { IsBackground = true };
        _threads.Add(t);
        t.Start();
    }

    /// <summary>
    /// Random is not thread-safe, and the front thread and the back threads all draw from it. A
    /// share of 0 drops nothing, 1 drops everything.
    /// </summary>
    bool Drop() { lock (_random) return _random.NextDouble() < _loss; }

    void Enqueue(Socket via, byte[] data, IPEndPoint to)
    {
        if (Drop()) return;
        _queue.Add((_clock.ElapsedMilliseconds + _delayMs, via, data, to));
    }

    void FrontLoop()
    {
        var buf = new byte[65536];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stop.IsCancellationRequested)
        {
            int n;
            try { n = _front.ReceiveFrom(buf, ref from); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            var client = (IPEndPoint)from;
            // Only this thread adds entries, so OpenBack runs once per client endpoint.
            var back = _backs.GetOrAdd(new IPEndPoint(client.Address, client.Port), c => OpenBack(c));
            // The copy is needed because the next receive overwrites buf while this datagram still
            // waits in the queue.
            Enqueue(back, buf.AsSpan(0, n).ToArray(), _service);
        }
    }

    Socket OpenBack(IPEndPoint client)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        Start(() =>
        {
            var buf = new byte[65536];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            while (!_stop.IsCancellationRequested)
            {
                int n;
                try { n = s.ReceiveFrom(buf, ref from); }
                catch (SocketException) { continue; }
                catch (ObjectDisposedException) { return; }
                // Replies leave through the front socket, so the client gets them from the port it
                // sent to.
                Enqueue(_front, buf.AsSpan(0, n).ToArray(), client);
            }
        });
        return s;
    }

    void SendLoop()
    {
        try
        {
            foreach (var (due, via, data, to) in _queue.GetConsumingEnumerable(_stop.Token))
            {
                // With a delay of 50, a datagram queued at 1000 is due at 1050; taken out at 1020
                // it waits 30 ms, and a late one goes at once.
                long wait = due - _clock.ElapsedMilliseconds;
                if (wait > 0) Thread.Sleep((int)wait);
                try { via.SendTo(data, to); } catch (SocketException) { } catch (ObjectDisposedException) { return; }
            }
        }
        catch (OperationCanceledException) { }
    }

    public void Dispose()
    {
        // Cancelling ends SendLoop's wait on the queue, and closing the sockets ends the blocked
        // receives; only then can the joins succeed, each waiting at most half a second.
        _stop.Cancel();
        _front.Dispose();
        foreach (var s in _backs.Values) s.Dispose();
        foreach (var t in _threads) t.Join(500);
    }
}
