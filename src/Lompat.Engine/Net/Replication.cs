using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Lompat.Engine;

/// <summary>
/// The objects the layer keeps in step: the player objects the host makes (one per device), the
/// scene's own networked objects, their synchronized values (host to clients) and the owners'
/// position snapshots. Everything it takes from a peer has passed the wire readers and the
/// manager's rules; what it refuses it reports as a broken rule.
/// </summary>
internal sealed class Replication(NetworkManager manager)
{
    private readonly Dictionary<uint, NetworkIdentity> spawned = new();
    private readonly List<NetworkIdentity> sceneIdentities = new();
    private readonly List<NetworkIdentity> registeredScene = new();
    private readonly NetDataWriter writer = new();
    private uint nextNetId = 1;

    public IReadOnlyDictionary<uint, NetworkIdentity> Spawned => spawned;

    private GameRuntime Runtime => manager.Runtime;

    // ---------------------------------------------------------------- host side

    /// <summary>Builds a player object; announced to <paramref name="announceTo"/> as its own.</summary>
    public NetworkIdentity? SpawnPlayer(int ownerConnection, bool ownedHere, NetPeer? announceTo = null)
    {
        var template = manager.PlayerTemplatePath == null ? null : Runtime.Templates.Load(manager.PlayerTemplatePath);
        if (template == null)
        {
            Runtime.Log.Error($"Network: no player template at \"{manager.PlayerTemplatePath}\"");
            return null;
        }

        var obj = Runtime.Instantiate(template, position: manager.PlayerSpawnPosition);
        var id = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent(new NetworkIdentity());
        id.NetId = nextNetId++;
        id.OwnerConnection = ownerConnection;
        id.IsOwner = ownedHere;
        id.IsHost = true;
        id.Manager = manager;
        spawned[id.NetId] = id;
        if (announceTo != null)
        {
            SendSpawn(announceTo, id, ownedByReceiver: true);
        }

        id.NotifyStart();
        return id;
    }

    /// <summary>
    /// A device took the seat: it learns what exists, gets its own player object (or, coming back
    /// after an outage, the one it had), then the scene's values.
    /// </summary>
    public void Admit(NetPeer peer, int? returningFrom)
    {
        var returning = false;
        foreach (var id in spawned.Values)
        {
            if (returningFrom != null && id.OwnerConnection == returningFrom)
            {
                id.OwnerConnection = peer.Id;
                returning = true;
            }
        }

        foreach (var id in spawned.Values)
        {
            if (!id.GameObject.IsDestroyed)
            {
                SendSpawn(peer, id, ownedByReceiver: id.OwnerConnection == peer.Id);
            }
        }

        if (!returning && manager.PlayerTemplatePath != null)
        {
            SpawnPlayer(peer.Id, ownedHere: false, announceTo: peer);
        }

        foreach (var id in LiveSceneIdentities())
        {
            WireMessages.SyncScene(writer, id.GameObject.Path, id.SyncInts);
            manager.Send(peer, writer, DeliveryMethod.ReliableOrdered);
        }
    }

    private void SendSpawn(NetPeer peer, NetworkIdentity id, bool ownedByReceiver)
    {
        WireMessages.Spawn(writer, id.NetId, manager.PlayerTemplatePath ?? "", ownedByReceiver, id.Transform.Position, id.SyncInts);
        manager.Send(peer, writer, DeliveryMethod.ReliableOrdered);
    }

    // ---------------------------------------------------------------- client side

    /// <summary>The host's word that an object exists; a broken rule's reason, or null.</summary>
    public string? SpawnFromHost(SpawnMessage m)
    {
        if (spawned.TryGetValue(m.NetId, out var known))
        {
            // Told again after a reconnect: the object is still here.
            return known.IsOwner == m.OwnedByReceiver ? null : "an object that changed owner";
        }

        if (m.Path != manager.PlayerTemplatePath)
        {
            return "an object of another template";
        }

        // One object of the host's and one of ours, never more.
        foreach (var id in spawned.Values)
        {
            if (id.IsOwner == m.OwnedByReceiver)
            {
                return m.OwnedByReceiver ? "a second object marked as this device's" : "a second object of its own";
            }
        }

        if (manager.Rules.CheckPosition(m.Position) is { } bad)
        {
            return bad;
        }

        if (Runtime.Templates.Load(m.Path) is not { } template)
        {
            return "an object of another template";
        }

        var obj = Runtime.Instantiate(template, position: m.Position);
        var created = obj.GetComponent<NetworkIdentity>() ?? obj.AddComponent(new NetworkIdentity());
        created.NetId = m.NetId;
        created.IsOwner = m.OwnedByReceiver;
        created.IsHost = false;
        created.Manager = manager;
        spawned[m.NetId] = created;
        Apply(created, m.Values);
        created.NotifyStart();
        return null;
    }

    public void SyncSpawnedFromHost(uint netId, int[] values)
    {
        if (spawned.TryGetValue(netId, out var id) && !id.GameObject.IsDestroyed)
        {
            Apply(id, values);
        }
    }

    public void SyncSceneFromHost(string path, int[] values)
    {
        if (Runtime.FindIncludingInactive(path)?.GetComponent<NetworkIdentity>() is { IsSpawned: false } sceneId)
        {
            Apply(sceneId, values);
        }
    }

    private static void Apply(NetworkIdentity id, int[] values)
    {
        var syncs = id.SyncInts;
        if (values.Length != syncs.Length)
        {
            return;
        }

        for (var i = 0; i < values.Length; i++)
        {
            syncs[i].Receive(values[i]);
        }
    }

    // ---------------------------------------------------------------- scene objects and values

    private List<NetworkIdentity> LiveSceneIdentities()
    {
        sceneIdentities.Clear();
        foreach (var obj in Runtime.AllObjects())
        {
            if (obj.GetComponent<NetworkIdentity>() is { IsSpawned: false } id)
            {
                RegisterSceneIdentity(id);
                sceneIdentities.Add(id);
            }
        }

        return sceneIdentities;
    }

    public void RegisterSceneIdentity(NetworkIdentity id)
    {
        if (!registeredScene.Contains(id))
        {
            id.Manager = manager;
            id.IsHost = manager.IsHosting;
            registeredScene.Add(id);
        }
    }

    public void MarkSceneHosted()
    {
        foreach (var id in registeredScene)
        {
            id.IsHost = true;
        }
    }

    public void FlushSyncs()
    {
        var hosting = manager.IsHosting;
        foreach (var id in spawned.Values)
        {
            if (!id.AnyDirty())
            {
                continue;
            }

            if (hosting && !id.GameObject.IsDestroyed)
            {
                WireMessages.SyncSpawned(writer, id.NetId, id.SyncInts);
                manager.SendToAll(writer, DeliveryMethod.ReliableOrdered);
            }

            id.ClearDirty();
        }

        for (var i = registeredScene.Count - 1; i >= 0; i--)
        {
            var id = registeredScene[i];
            if (id.GameObject.IsDestroyed)
            {
                registeredScene.RemoveAt(i);
                continue;
            }

            if (!id.AnyDirty())
            {
                continue;
            }

            if (hosting)
            {
                WireMessages.SyncScene(writer, id.GameObject.Path, id.SyncInts);
                manager.SendToAll(writer, DeliveryMethod.ReliableOrdered);
            }

            id.ClearDirty();
        }
    }

    // ---------------------------------------------------------------- positions

    public void SendOwnedStates(double now)
    {
        // A position is stamped with the time of the physics step that put it there, not the frame's.
        var stamp = Runtime.Time.PhysicsTime;
        foreach (var id in spawned.Values)
        {
            if (!id.IsOwner || id.GameObject.IsDestroyed || id.GetComponent<NetworkTransform>() is not { } t || !t.SendDue(now, stamp))
            {
                continue;
            }

            WireMessages.State(writer, id.NetId, t.Capture(stamp));
            manager.SendToAll(writer, DeliveryMethod.Sequenced);
        }
    }

    /// <summary>A snapshot from <paramref name="from"/>; only the owner of an object speaks for it.</summary>
    public void ReceiveState(int from, bool fromHost, uint netId, StateSnapshot s, PeerClock? clock, double now)
    {
        if (!spawned.TryGetValue(netId, out var id) || id.IsOwner || id.GameObject.IsDestroyed)
        {
            return;
        }

        if (!fromHost && id.OwnerConnection != from)
        {
            return;
        }

        if (fromHost)
        {
            // Kept in the host's clock on a client.
            id.GetComponent<NetworkTransform>()?.Receive(s, clock?.RemoteNow(now) ?? now);
            return;
        }

        var local = s with { Time = clock?.ToLocal(s.Time) ?? now };
        id.GetComponent<NetworkTransform>()?.Receive(local, now);
    }
}
