using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lompat.Relay;

/// <summary>What the link does to each datagram, the same both ways.</summary>
public sealed record LinkProfile(double DelayMs, double JitterMs, double LossPercent, double DuplicatePercent = 1)
{
    /// <summary>No delay, loss or duplicates: a relay that only forwards (outage tests black it out).</summary>
    public static readonly LinkProfile Clean = new(0, 0, 0, 0);

    public override string ToString() => $"{DelayMs:0}±{JitterMs:0} ms {LossPercent:0.#} %";
}

/// <summary>
/// A bad network between two game processes on loopback: datagrams from the joining side come in on
/// <see cref="ListenPort"/> and go to the host's port, and the host's answers go back, each one held
/// for the delay plus a uniform jitter (so later ones overtake earlier ones), dropped at the loss
/// rate and now and then sent twice. It sees the transport's own datagrams (acknowledgements,
/// pings, resends) like any other: it knows nothing of what they carry. <see cref="Blackout"/> drops
/// everything, for outages.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly UdpClient front;
    private readonly IPEndPoint host;
    private readonly Dictionary<IPEndPoint, UdpClient> backs = new();
    private readonly PriorityQueue<Pending, long> queue = new();
    private readonly object gate = new();
    private readonly Random random;
    private readonly Thread sender;
    private readonly List<Thread> readers = new();
    private volatile bool running = true;

    private readonly record struct Pending(byte[] Data, UdpClient Via, IPEndPoint To);

    public LossyRelay(int hostPort, LinkProfile profile, int seed = 1, int listenPort = 0)
    {
        Profile = profile;
        random = new Random(seed);
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        front = new UdpClient(new IPEndPoint(IPAddress.Loopback, listenPort));
        ListenPort = ((IPEndPoint)front.Client.LocalEndPoint!).Port;
        sender = new Thread(SendLoop) { IsBackground = true, Name = "relay send" };
        sender.Start();
        StartReader(front, fromJoiner: true, null);
    }

    /// <summary>Where the joining game connects.</summary>
    public int ListenPort { get; }

    /// <summary>What the link does now; may be changed while it runs.</summary>
    public LinkProfile Profile { get; set; }

    /// <summary>While true every datagram is dropped both ways.</summary>
    public bool Blackout { get; set; }

    /// <summary>Datagrams taken in, dropped, and sent out (duplicates count twice).</summary>
    public long Received => Interlocked.Read(ref received);

    /// <summary>Datagrams dropped (loss or blackout).</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    /// <summary>Datagrams sent on (duplicates count twice).</summary>
    public long Sent => Interlocked.Read(ref sent);

    private long received;
    private long dropped;
    private long sent;

    private void StartReader(UdpClient socket, bool fromJoiner, IPEndPoint? joiner)
    {
        var t = new Thread(() => ReadLoop(socket, fromJoiner, joiner)) { IsBackground = true, Name = "relay read" };
        lock (gate)
        {
            readers.Add(t);
        }

        t.Start();
    }

    private void ReadLoop(UdpClient socket, bool fromJoiner, IPEndPoint? joiner)
    {
        var any = new IPEndPoint(IPAddress.Any, 0);
        while (running)
        {
            byte[] data;
            try
            {
                data = socket.Receive(ref any);
            }
            catch (SocketException)
            {
                if (!running)
                {
                    return;
                }

                continue; // a closed port on the other side: ICMP comes back as an error here
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            Interlocked.Increment(ref received);
            if (fromJoiner)
            {
                var from = new IPEndPoint(any.Address, any.Port);
                UdpClient back;
                lock (gate)
                {
                    if (!backs.TryGetValue(from, out back!))
                    {
                        // One socket toward the host per joining endpoint, so the host tells them apart.
                        back = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
                        backs[from] = back;
                        StartReader(back, fromJoiner: false, from);
                    }
                }

                Schedule(data, back, host);
            }
            else
            {
                Schedule(data, front, joiner!);
            }
        }
    }

    private void Schedule(byte[] data, UdpClient via, IPEndPoint to)
    {
        lock (gate)
        {
            var p = Profile;
            if (Blackout || random.NextDouble() * 100 < p.LossPercent)
            {
                Interlocked.Increment(ref dropped);
                return;
            }

            var copies = random.NextDouble() * 100 < p.DuplicatePercent ? 2 : 1;
            for (var i = 0; i < copies; i++)
            {
                var ms = Math.Max(0, p.DelayMs + (random.NextDouble() * 2 - 1) * p.JitterMs);
                var due = Stopwatch.GetTimestamp() + (long)(ms / 1000 * Stopwatch.Frequency);
                queue.Enqueue(new Pending(data, via, to), due);
            }

            Monitor.Pulse(gate);
        }
    }

    private void SendLoop()
    {
        while (running)
        {
            Pending next;
            lock (gate)
            {
                if (queue.Count == 0)
                {
                    Monitor.Wait(gate, 50);
                    continue;
                }

                queue.TryPeek(out next, out var due);
                var wait = (due - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
                if (wait > 1)
                {
                    Monitor.Wait(gate, TimeSpan.FromMilliseconds(Math.Min(wait - 0.5, 50)));
                    continue;
                }

                if (wait > 0)
                {
                    Monitor.Exit(gate);
                    Thread.SpinWait(50);
                    Monitor.Enter(gate);
                    continue;
                }

                queue.Dequeue();
            }

            try
            {
                next.Via.Send(next.Data, next.Data.Length, next.To);
                Interlocked.Increment(ref sent);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>Stops forwarding and closes the sockets.</summary>
    public void Dispose()
    {
        running = false;
        lock (gate)
        {
            Monitor.PulseAll(gate);
            front.Dispose();
            foreach (var b in backs.Values)
            {
                b.Dispose();
            }
        }
    }
}
