using LiteNetLib;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>
/// The reliable-UDP socket under the layer: opens it for a host or a client, connects, polls its
/// events into the handlers on the calling (main) thread, and sends. It knows nothing of messages.
/// </summary>
internal sealed class NetTransport
{
    private const byte Channel = 0;

    private readonly EventBasedNetListener listener = new();
    private readonly NetManager net;

    static NetTransport()
    {
        // The transport prints stray datagrams and its own chatter to standard output otherwise.
        NetDebug.Logger = new QuietTransportLog();
    }

    public NetTransport(int disconnectTimeoutMs)
    {
        net = new NetManager(listener)
        {
            AutoRecycle = true,
            EnableStatistics = true,
            UnconnectedMessagesEnabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            ChannelsCount = 1,
        };
    }

    /// <summary>Where the manager hooks its handlers: connect requests, connections, disconnections, datagrams.</summary>
    public EventBasedNetListener Events => listener;

    public bool IsRunning => net.IsRunning;

    public int LocalPort => net.LocalPort;

    public long BytesSent => net.Statistics.BytesSent;

    public long BytesReceived => net.Statistics.BytesReceived;

    public bool Start(int port) => net.Start(port);

    public bool Start() => net.Start();

    /// <summary>Starts a connection that presents <see cref="WireMessages.ProtocolTag"/>.</summary>
    public NetPeer? Connect(string address, int port) => net.Connect(address, port, WireMessages.ProtocolTag);

    public void Poll() => net.PollEvents();

    /// <summary>Sends what this frame queued now, instead of at the transport's next tick (up to 15 ms later).</summary>
    public void Flush() => net.TriggerUpdate();

    public void Send(NetPeer peer, NetDataWriter w, DeliveryMethod method) => peer.Send(w, Channel, method);

    /// <summary>Ends a connection and tells the other side why.</summary>
    public void Refuse(NetPeer peer, NetRefusal why)
    {
        var w = new NetDataWriter();
        w.Put((byte)why);
        net.DisconnectPeer(peer, w);
    }

    public void Stop() => net.Stop();

    /// <summary>The refusal a host sent with a disconnection, if any.</summary>
    public static NetRefusal RefusalOf(DisconnectInfo info)
    {
        if (info.Reason is not (DisconnectReason.ConnectionRejected or DisconnectReason.RemoteConnectionClose) || info.AdditionalData == null
            || info.AdditionalData.AvailableBytes != 1)
        {
            return NetRefusal.None;
        }

        var b = info.AdditionalData.GetByte();
        return Enum.IsDefined(typeof(NetRefusal), b) ? (NetRefusal)b : NetRefusal.None;
    }

    private sealed class QuietTransportLog : INetLogger
    {
        public void WriteNet(NetLogLevel level, string str, params object[] args) { }
    }
}
