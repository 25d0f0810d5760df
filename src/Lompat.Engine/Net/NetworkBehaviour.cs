using System.Reflection;

namespace Lompat.Engine;

/// <summary>
/// A component of a networked object. Its <see cref="SyncInt"/> fields, in declared order, are the
/// values the host copies to clients.
/// </summary>
public abstract class NetworkBehaviour : Component
{
    private static readonly Dictionary<Type, FieldInfo[]> SyncFieldCache = new();
    private SyncInt[]? syncs;

    /// <summary>The identity of this object (on the same object), once it is networked.</summary>
    public NetworkIdentity? Identity => GetComponent<NetworkIdentity>();

    /// <summary>This device owns the object (its own player).</summary>
    public bool IsOwner => Identity?.IsOwner ?? false;

    /// <summary>This device is the host (or a server).</summary>
    public bool IsHost => Identity?.IsHost ?? false;

    /// <summary>Called on every device for every networked object, once it exists there with the host's values.</summary>
    protected internal virtual void OnNetworkStart() { }

    /// <summary>Called once, after <see cref="OnNetworkStart"/>, on the device that owns the object.</summary>
    protected internal virtual void OnOwnerStart() { }

    internal SyncInt[] SyncInts => syncs ??= FieldsOf(GetType()).Select(f => (SyncInt)f.GetValue(this)!).ToArray();

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (SyncFieldCache)
        {
            if (!SyncFieldCache.TryGetValue(t, out var fields))
            {
                var chain = new List<Type>();
                for (var k = t; k != null && k != typeof(NetworkBehaviour); k = k.BaseType)
                {
                    chain.Insert(0, k);
                }

                // Base classes first, then metadata order: the same on every device running this build.
                fields = chain.SelectMany(k => k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                        .Where(f => f.FieldType == typeof(SyncInt))
                        .OrderBy(f => f.MetadataToken))
                    .ToArray();
                SyncFieldCache[t] = fields;
            }

            return fields;
        }
    }
}
