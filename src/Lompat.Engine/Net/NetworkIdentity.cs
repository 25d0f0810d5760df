namespace Lompat.Engine;

/// <summary>
/// Marks an object as networked. Objects built by a scene are matched across devices by their path;
/// objects the host creates (player objects) by <see cref="NetId"/>.
/// </summary>
public sealed class NetworkIdentity : Component
{
    private SyncInt[]? syncs;

    /// <summary>Given by the host to the objects it creates; 0 for objects built by the scene.</summary>
    public uint NetId { get; internal set; }

    public bool IsOwner { get; internal set; }

    public bool IsHost { get; internal set; }

    /// <summary>Created by the networking layer rather than by the scene.</summary>
    public bool IsSpawned => NetId != 0;

    /// <summary>The connection that owns this object, on the host (0: the host itself).</summary>
    internal int OwnerConnection { get; set; }

    internal NetworkManager? Manager { get; set; }

    internal SyncInt[] SyncInts => syncs ??= GameObject.GetComponents<NetworkBehaviour>().SelectMany(b => b.SyncInts).ToArray();

    protected internal override void OnStart()
    {
        if (!IsSpawned)
        {
            Runtime.FindComponent<NetworkManager>()?.RegisterSceneIdentity(this);
        }
    }

    internal bool AnyDirty()
    {
        foreach (var s in SyncInts)
        {
            if (s.Dirty)
            {
                return true;
            }
        }

        return false;
    }

    internal void ClearDirty()
    {
        foreach (var s in SyncInts)
        {
            s.Dirty = false;
        }
    }

    internal void NotifyStart()
    {
        var behaviours = GameObject.GetComponents<NetworkBehaviour>().ToList();
        foreach (var b in behaviours)
        {
            Guarded(b, static x => x.OnNetworkStart());
        }

        if (!IsOwner || GameObject.IsDestroyed)
        {
            return;
        }

        foreach (var b in behaviours)
        {
            Guarded(b, static x => x.OnOwnerStart());
        }
    }

    // One faulty component must not keep the others from starting.
    private void Guarded(NetworkBehaviour b, Action<NetworkBehaviour> call)
    {
        try
        {
            call(b);
        }
        catch (Exception e)
        {
            Runtime.Log.Error($"{b.GetType().Name} on {GameObject.Path}: {e}");
        }
    }
}
