/*
 * Listens on a local port and plays a scripted HTTP server for tests. The constructor starts
 * AcceptLoop, which hands each connection to its own Serve task; Serve reads one request, records
 * it, and then resets the connection, stays silent or sends the fixed reply. The request list is
 * shared between those tasks and the test, so it is used under a lock. Dispose cancels the token
 * that ends the loop and the silent connections.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lompat.Engine.Tests.Web;

/// <summary>
/// A loopback server that answers every request with the same raw bytes (or with nothing), so a
/// test can send replies no well-behaved server would: cut bodies, bad charsets, silence.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> requests = new();

    private readonly TimeSpan replyDelay;

    /// <param name="replyDelay">how long each reply is held back after its request arrived (a slow server)</param>
    /// <param name="port">0 for any free port</param>
    public RawHttpServer(string? rawReply, bool closeWithoutReply = false, TimeSpan replyDelay = default, int port = 0)
    {
        listener = new TcpListener(IPAddress.Loopback, port);
        this.replyDelay = replyDelay;
        // Started before the loop and before the constructor returns, so the port is bound by the
        // time a test reads Url.
        listener.Start();
        _ = AcceptLoop(rawReply, closeWithoutReply);
    }

    /// <summary>
    /// Reads the port from the bound endpoint, because a requested port of 0 is replaced by the one
    /// the system picks.
    /// </summary>
    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    /// <summary>Requests received, each as its head and body text.</summary>
    public List<string> Requests
    {
        get
        {
            lock (requests)
            {
                // Returns a copy, so a test can go through it while Serve tasks add more requests.
                return requests.ToList();
            }
        }
    }

    /// <summary>A complete reply with the given status line, headers and body.</summary>
    public static string Reply(string status, string body, string contentType = "application/json", params string[] headers)
    {
        // Content-Length counts UTF-8 bytes, not characters: "é" is one character but two bytes.
        // "Connection: close" fits Serve, which answers one request per connection.
        var head = new StringBuilder($"HTTP/1.1 {status}\r\nContent-Type: {contentType}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n");
        foreach (var h in headers)
        {
            head.Append(h).Append("\r\n");
        }

        return head.Append("\r\n").Append(body).ToString();
    }

    private async Task AcceptLoop(string? rawReply, bool closeWithoutReply)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener ends the pending accept with an
                // exception, which is the loop's normal way out.
                return;
            }

            // Not awaited, so a delayed or silent connection doesn't keep the next one from being
            // accepted.
            _ = Serve(client, rawReply, closeWithoutReply);
        }
    }

    private async Task Serve(TcpClient client, string? rawReply, bool closeWithoutReply)
    {
        using (client)
        {
            var stream = client.GetStream();
            var text = await ReadRequest(stream);
            // Recorded before any reply, so a test that has its reply also finds the request in
            // the list.
            lock (requests)
            {
                requests.Add(text);
            }

            if (closeWithoutReply)
            {
                // A linger time of zero makes the close reset the connection instead of ending it
                // in an orderly way.
                client.Client.LingerState = new LingerOption(true, 0);
                return;
            }

            if (rawReply == null)
            {
                // Silence: hold the connection until the test ends.
                try
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }
                catch (OperationCanceledException)
                {
                }

                return;
            }

            if (replyDelay > TimeSpan.Zero)
            {
                await Task.Delay(replyDelay);
            }

            var bytes = Encoding.UTF8.GetBytes(rawReply);
            await stream.WriteAsync(bytes);
            await stream.FlushAsync();
        }
    }

    /// <summary>
    /// Reads until the blank line after the head, then until the announced body is complete. If the
    /// client closes early, the text received so far is returned.
    /// </summary>
    private static async Task<string> ReadRequest(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[4096];
        int headEnd;
        // Searches the whole buffer after each read, as the four end bytes may be split between
        // two reads.
        while ((headEnd = IndexOfHeadEnd(buffer)) < 0)
        {
            var n = await stream.ReadAsync(one);
            if (n == 0)
            {
                return Encoding.UTF8.GetString(buffer.ToArray());
            }

            buffer.AddRange(one.AsSpan(0, n).ToArray());
        }

        var head = Encoding.ASCII.GetString(buffer.ToArray(), 0, headEnd);
        // Stays 0 without a Content-Length header, so the request then ends with its head.
        var length = 0;
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
            {
                length = int.Parse(line["Content-Length:".Length..].Trim());
            }
        }

        // The 4 is the blank line's "\r\n\r\n". With the head ending at 100 and a body of 20,
        // reading goes on until 124 bytes are there; part of the body may have come with the head.
        while (buffer.Count < headEnd + 4 + length)
        {
            var n = await stream.ReadAsync(one);
            if (n == 0)
            {
                break;
            }

            buffer.AddRange(one.AsSpan(0, n).ToArray());
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Gives the index of the first of the four end bytes, which is also the head's length, or -1
    /// while they haven't all arrived.
    /// </summary>
    private static int IndexOfHeadEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
        {
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n')
            {
                return i;
            }
        }

        return -1;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
