/*
 * Runs Sessions against a fake store that counts look-ups, with no service or database behind it.
 * DispatchProxy routes each IStore call to OneSessionStore.Invoke, which answers from one mutable
 * session. The tests change that session, call UserOfAsync with the same token hash, and read the
 * counter to tell cached answers from fresh ones.
 */
using System.Reflection;
using Lompat.Service.Storage;
using Microsoft.Extensions.Time.Testing;

namespace Lompat.Service.Tests;

/// <summary>
/// Which session look-ups the cache answers: a board reader's (the id alone) for members and guests, but a
/// guest's name, which keeping the account under a new name changes, always from the database.
/// </summary>
public sealed class SessionCacheTests
{
    /// <summary>A store of one session whose name can change under it; it counts the look-ups.</summary>
    public class OneSessionStore : DispatchProxy
    {
        /// <summary>
        /// Tests edit this object in place to play a change made in the database.
        /// </summary>
        public StoredSession Session { get; } = new() { IdUser = 7, Username = "Guest123", UsedMs = 0, GuestFlag = 1 };
        public int Lookups { get; private set; }

        /// <summary>
        /// The epoch stays at 0, so the store never signals a change. Members not listed throw, so
        /// a new store call made by Sessions on these paths shows up as a failure.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args) => targetMethod?.Name switch
        {
            "get_ChangeEpoch" => 0L,
            nameof(IStore.FindSessionAsync) => Found(),
            nameof(IStore.TouchSessionAsync) => Task.FromResult(true),
            _ => throw new NotSupportedException(targetMethod?.Name),
        };

        private Task<StoredSession?> Found()
        {
            Lookups++;
            // Hands out a copy. If the cache held the shared object itself, a later rename would
            // show through it and hide a stale name.
            return Task.FromResult<StoredSession?>(new StoredSession { IdUser = Session.IdUser, Username = Session.Username, UsedMs = Session.UsedMs, GuestFlag = Session.GuestFlag });
        }
    }

    /// <summary>
    /// Only a guest asked for by name costs three look-ups; the other combinations read once and
    /// are then served from the cache.
    /// </summary>
    [Theory]
    [InlineData(true, true, 1)]
    [InlineData(true, false, 3)]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 1)]
    public async Task Three_look_ups_of_one_token_reach_the_database(bool guest, bool idOnly, int lookups)
    {
        var store = DispatchProxy.Create<IStore, OneSessionStore>();
        // The created proxy is both the IStore and a OneSessionStore, so this is the same object
        // seen from its other side.
        var fake = (OneSessionStore)(object)store;
        fake.Session.GuestFlag = guest ? 1 : 0;
        // The clock is never advanced, so no cached entry can age between the calls.
        var clock = new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1000));
        var sessions = new Sessions(store, new ServiceOptions(), clock);

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(7, (await sessions.UserOfAsync("hash", idOnly: idOnly)).Id);
        }

        Assert.Equal(lookups, fake.Lookups);
    }

    [Fact]
    public async Task A_guest_kept_under_a_new_name_is_named_anew_while_readers_still_get_its_id_from_the_cache()
    {
        var store = DispatchProxy.Create<IStore, OneSessionStore>();
        var fake = (OneSessionStore)(object)store;
        var sessions = new Sessions(store, new ServiceOptions(), new FakeTimeProvider(DateTimeOffset.FromUnixTimeMilliseconds(1000)));
        Assert.Equal("Guest123", (await sessions.UserOfAsync("hash")).Name);

        fake.Session.Username = "rina";
        // The first call has already seen the old name; a cached answer would still say
        // "Guest123".
        Assert.Equal("rina", (await sessions.UserOfAsync("hash")).Name);
        // Taken after both name look-ups, so only the id-only call is measured, and it must add
        // none.
        var lookups = fake.Lookups;
        Assert.Equal(7, (await sessions.UserOfAsync("hash", idOnly: true)).Id);
        Assert.Equal(lookups, fake.Lookups);
    }
}
