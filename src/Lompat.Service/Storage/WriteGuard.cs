namespace Lompat.Service.Storage;

/// <summary>
/// The account a request writes for, as its session named it. The store checks it inside the
/// write's own transaction (the name still the account's, the account not banned), so an
/// operator's rename, ban or delete holds on the next write on every instance whatever a
/// session cache held, at no read of its own. It flows with the request (an async local);
/// stores take it when a write is queued.
/// </summary>
public sealed class WriteGuard
{
    private static readonly AsyncLocal<WriteGuard?> Flowing = new();

    /// <summary>The account's id; 0 until the request's session is known.</summary>
    public int IdUser { get; private set; }

    /// <summary>The name the session and the form gave.</summary>
    public string Username { get; private set; } = "";

    /// <summary>The store's <see cref="IStore.ChangeEpoch"/> when the session was looked up.</summary>
    public long Epoch { get; private set; }

    /// <summary>The guard of the request running here, if it began one.</summary>
    public static WriteGuard? Current => Flowing.Value;

    /// <summary>Starts an empty guard for the request running here; writes before <see cref="For"/> are not checked.</summary>
    public static WriteGuard Begin() => Flowing.Value = new WriteGuard();

    /// <summary>The request writes for this account from now on.</summary>
    public void For(int idUser, string username, long epoch)
    {
        IdUser = idUser;
        Username = username;
        Epoch = epoch;
    }
}
