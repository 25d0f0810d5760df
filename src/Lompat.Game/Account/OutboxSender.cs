using Lompat.Engine;

namespace Lompat.Game.Account;

/// <summary>
/// Sends the outbox's results one at a time, oldest first, each only with its own user's token.
/// An acknowledged result leaves the outbox; a refusal leaves it when its code says "drop", is held
/// when it says "keep", and is sent again when it says "resend". A failure or a resend waits on a
/// backoff (5 s doubling to 5 min, longer when the service asks with Retry-After); any request
/// that succeeds meanwhile ends the wait. The game sends at start, at every game over, and
/// whenever the wait is over.
/// </summary>
public sealed class OutboxSender
{
    /// <summary>The first wait after a failure; each failure in a row doubles it.</summary>
    public static readonly TimeSpan FirstBackoff = TimeSpan.FromSeconds(5);

    /// <summary>The longest wait of the backoff.</summary>
    public static readonly TimeSpan MaxBackoff = TimeSpan.FromMinutes(5);

    /// <summary>The longest Retry-After honoured; a larger one is read as this.</summary>
    public static readonly TimeSpan MaxRetryAfter = TimeSpan.FromHours(1);

    private readonly GameRuntime runtime;
    private OutboxEntry? inFlight;
    private int failures;
    private double nextAt;

    public OutboxSender(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The runtime's sender, created on first use.</summary>
    public static OutboxSender For(GameRuntime runtime)
    {
        var sender = runtime.Services.Get<OutboxSender>();
        if (sender == null)
        {
            sender = new OutboxSender(runtime);
            runtime.Services.Set(sender);
        }

        return sender;
    }

    /// <summary>Failures in a row since the last acknowledgement.</summary>
    public int Failures => failures;

    /// <summary>Whether a result is on its way now.</summary>
    public bool Sending => inFlight != null;

    /// <summary>Seconds of game time until the next try; 0 when one may go now.</summary>
    public double WaitSeconds => Math.Max(0, nextAt - runtime.Time.SinceStart);

    private Outbox Outbox => Account.Outbox.For(runtime);

    /// <summary>Results of the signed-in user still to be acknowledged (held ones included).</summary>
    /// <remarks>The menu asks every frame: an empty outbox answers before the stored user is parsed.</remarks>
    public int Waiting() => Outbox.Entries.Count > 0 && AccountSession.CurrentUser(runtime) is { } user ? Outbox.Of(user.username).Count() : 0;

    /// <summary>Writes a game-over result to the outbox (before anything is sent) and sends at once if it may.</summary>
    public void Enqueue(string operation, string username, string gameId, params (string Name, string Value)[] fields)
    {
        Outbox.Add(new OutboxEntry
        {
            Operation = operation,
            Username = username,
            GameId = gameId,
            CreatedMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            Fields = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)).ToList(),
        });
        Pump();
    }

    /// <summary>A request reached the service and was carried out: the wait is over, send now.</summary>
    public void ServiceReached()
    {
        failures = 0;
        nextAt = 0;
        Pump();
    }

    /// <summary>Sends the signed-in user's oldest unheld result, unless one is on its way or the wait is not over.</summary>
    public void Pump()
    {
        // Called every frame: an empty outbox returns before the stored user is parsed.
        if (inFlight != null || runtime.Time.SinceStart < nextAt || Outbox.Entries.Count == 0)
        {
            return;
        }

        if (AccountSession.CurrentUser(runtime) is not { } user || !AccountSession.HasToken(runtime))
        {
            return;
        }

        var entry = Outbox.Of(user.username).FirstOrDefault(e => e.Held.Length == 0);
        if (entry == null)
        {
            return;
        }

        inFlight = entry;
        entry.Attempts++;
        Outbox.Save();
        WebServiceFactory.SendResult(runtime, entry.Operation, entry.Fields, (reply, raw) => OnReply(entry, reply, raw), f => OnFailure(entry, f));
    }

    private void OnReply(OutboxEntry entry, WebResponseUser reply, WebReply raw)
    {
        inFlight = null;
        if (reply.status)
        {
            Outbox.Remove(entry);
            failures = 0;
            nextAt = 0;
            Apply(entry, reply.data);
            Pump();
            return;
        }

        switch (ReplyCodes.ActionOf(reply.code))
        {
            case OutboxAction.Drop:
                runtime.Log.Info($"outbox: {entry.Operation} of game {entry.GameId} dropped: {reply.code} {reply.message}");
                Outbox.Remove(entry);
                Outbox.NoteDropped(new OutboxDropped(entry.Operation, reply.code, reply.message, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
                Pump();
                break;
            case OutboxAction.Keep:
                runtime.Log.Info($"outbox: {entry.Operation} of game {entry.GameId} kept until the game is updated: {reply.code} {reply.message}");
                entry.Held = reply.code;
                Outbox.Save();
                Pump();
                break;
            default:
                runtime.Log.Info($"outbox: {entry.Operation} of game {entry.GameId} refused for now ({reply.code}); sent again later");
                Backoff(raw.RetryAfter);
                break;
        }
    }

    private void OnFailure(OutboxEntry entry, WebFailure failure)
    {
        inFlight = null;
        runtime.Log.Info($"outbox: {entry.Operation} of game {entry.GameId} not delivered ({failure.Reason}); sent again later");
        Backoff(failure.RetryAfter);
    }

    private void Backoff(TimeSpan? retryAfter)
    {
        failures++;
        var wait = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, FirstBackoff.Ticks << Math.Min(failures - 1, 16)));
        if (retryAfter is { } asked && asked > wait)
        {
            wait = asked < MaxRetryAfter ? asked : MaxRetryAfter;
        }

        nextAt = runtime.Time.SinceStart + wait.TotalSeconds;
    }

    /// <summary>
    /// An acknowledged "set_star" brings the device's balance to the service's, plus what is still
    /// waiting here: a device catches up with stars earned on another.
    /// </summary>
    private void Apply(OutboxEntry entry, User? account)
    {
        if (entry.Operation != "set_star" || account == null || AccountSession.CurrentUser(runtime)?.username != entry.Username)
        {
            return;
        }

        runtime.Settings.SetInt(Menus.SettingsKeys.Star, account.star + Outbox.PendingEarned(entry.Username));
    }
}

/// <summary>The kept object that lets the outbox send between scenes: it tries every frame once the wait is over.</summary>
public sealed class OutboxController : Component
{
    /// <summary>The kept object's name.</summary>
    public const string ObjectName = "OutboxController";

    protected override void OnCreated() => SharedInstance.Claim(this);

    protected override void OnDestroyed() => SharedInstance.Release(this);

    protected override void OnFrame() => OutboxSender.For(Runtime).Pump();
}
