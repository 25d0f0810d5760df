using System.Collections.Concurrent;
using Lompat.Service.Storage;

namespace Lompat.Service;

/// <summary>
/// Session tokens to users. A member's token unused for the configured number of days stops
/// working; a use moves its expiry on; a guest's token never expires (it is the guest's only
/// key). Known tokens are cached: the database is asked again (and the stored last use moved
/// on) at most once an hour per token, so a use costs no write of its own. An operator's
/// rename, ban or delete still holds on the next write: each write checks its account inside
/// its own transaction (<see cref="WriteGuard"/>).
/// </summary>
public sealed class Sessions(IStore store, ServiceOptions options, TimeProvider clock)
{
    public const string UnknownToken = "The session token is not valid. Please log in again.";

    public const string BannedMessage = "This account is banned from the scoreboards: its scores and purchases are no longer taken.";

    /// <summary>How often a token's stored last use is moved on, at most.</summary>
    public static readonly TimeSpan TouchInterval = TimeSpan.FromHours(1);

    private const int MaxCached = 200_000;

    private readonly record struct Known(int Id, string Name, long UsedMs, bool Guest, long Epoch);

    // Sessions never change owner. A guest's name changes when it is kept under a new one, so a
    // guest's token is looked up whenever its name is wanted (only a reader that wants the id alone
    // is answered from here); an operator's change moves the store's epoch, and writes check their
    // account themselves.
    private readonly ConcurrentDictionary<string, Known> cache = new(StringComparer.Ordinal);

    private long NowMs => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private long LifetimeMs => options.SessionLifetimeDays * 86_400_000L;

    /// <summary>A token just issued at sign-in.</summary>
    public void Started(string tokenHash, User user) =>
        Remember(tokenHash, new Known(user.id_user, user.username, NowMs, user.status == "guest", store.ChangeEpoch));

    /// <summary>
    /// The token's user; refuses an unknown or expired token with <see cref="UnknownToken"/>.
    /// With <paramref name="forWrite"/> the database is always asked (the cache may hold a name
    /// from before a rename), and a banned user is refused with <see cref="BannedMessage"/>.
    /// With <paramref name="idOnly"/> the caller reads the id alone, which a token never changes, so a
    /// guest's cached token serves as a member's does (the name it returns may be the guest's old one).
    /// </summary>
    public async Task<(int Id, string Name)> UserOfAsync(string tokenHash, bool forWrite = false, bool idOnly = false)
    {
        var now = NowMs;
        var epoch = store.ChangeEpoch;
        if (!forWrite && cache.TryGetValue(tokenHash, out var known) && (!known.Guest || idOnly) && now - known.UsedMs < TouchInterval.TotalMilliseconds && known.Epoch == epoch)
        {
            return (known.Id, known.Name);
        }
        var stored = await store.FindSessionAsync(tokenHash);
        var guest = stored?.GuestFlag == 1;
        if (stored is null || (!guest && Expired(stored.UsedMs, now)))
        {
            cache.TryRemove(tokenHash, out _);
            throw new RefusedException(UnknownToken, ReplyCodes.InvalidSession);
        }
        if (forWrite && stored.Banned != 0)
        {
            throw new RefusedException(BannedMessage, ReplyCodes.Banned);
        }
        var used = stored.UsedMs;
        if (now - used >= TouchInterval.TotalMilliseconds)
        {
            // Conditional on the stored use, so a token that expired meanwhile is not revived.
            if (!await store.TouchSessionAsync(tokenHash, now, LifetimeMs > 0 && !guest ? now - LifetimeMs : long.MinValue))
            {
                cache.TryRemove(tokenHash, out _);
                throw new RefusedException(UnknownToken, ReplyCodes.InvalidSession);
            }
            used = now;
        }
        Remember(tokenHash, new Known(stored.IdUser, stored.Username, used, guest, epoch));
        return (stored.IdUser, stored.Username);
    }

    private bool Expired(long usedMs, long now) => LifetimeMs > 0 && now - usedMs > LifetimeMs;

    private void Remember(string hash, Known known)
    {
        if (cache.Count >= MaxCached)
        {
            cache.Clear();
        }
        cache[hash] = known;
    }
}
