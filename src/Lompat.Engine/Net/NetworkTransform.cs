using System.Numerics;

namespace Lompat.Engine;

/// <summary>
/// Keeps a networked object in step across devices: the owner sends its position, velocity and a
/// small state number (what its sprite shows) <see cref="SendRate"/> times a second; every other
/// device moves its copy smoothly to where the owner's object is now.
/// </summary>
public sealed class NetworkTransform : Component
{
    private readonly StatePredictor predictor = new();
    private double nextSend;
    private double lastStamp = double.NegativeInfinity;

    /// <summary>Snapshots a second sent by the owner.</summary>
    public float SendRate { get; set; } = 30f;

    /// <summary>What the owner's object shows (a pose or sprite number, the game's choice).</summary>
    public int State { get; set; }

    /// <summary>The owner's side: the height of the position at which the object is thrown up next (the game knows its platforms).</summary>
    public float LandingY { get; set; }

    /// <summary>The owner's side: the speed of that throw; 0 when nothing is under the object.</summary>
    public float ThrowSpeed { get; set; }

    /// <summary>The owner's side: the sideways speed its steering is heading for.</summary>
    public float SideTarget { get; set; }

    /// <summary>The owner's side: how fast its sideways speed moves toward <see cref="SideTarget"/> (units/s²); 0 when the steering says nothing ahead.</summary>
    public float SideRate { get; set; }

    /// <summary>
    /// The other devices' side: where the owner wraps the object at the band's sides (0: it does
    /// not), the same on every device, so the drawn object crosses over when the owner's does.
    /// </summary>
    public float WrapAt { get; set; }

    /// <summary>Where the owner puts a wrapped object, on the other side.</summary>
    public float WrapTo { get; set; }

    /// <summary>True on devices that do not own the object, once a snapshot arrived.</summary>
    public bool IsDriven => !IsOwned && predictor.HasState;

    internal StatePredictor Predictor => predictor;

    private bool IsOwned => GetComponent<NetworkIdentity>() is { IsOwner: true };

    protected internal override void OnPhysicsStep() => Apply();

    protected internal override void OnAfterFrame()
    {
        if (IsOwned)
        {
            return;
        }

        predictor.Advance(Runtime.Time.FrameDeltaTime);
        Apply();
    }

    /// <summary>The owner's side: whether a snapshot is due now; a frame without a physics step has nothing new to tell.</summary>
    internal bool SendDue(double now, double stamp)
    {
        if (now < nextSend || stamp <= lastStamp)
        {
            return false;
        }

        nextSend = Math.Max(nextSend + 1.0 / SendRate, now);
        lastStamp = stamp;
        return true;
    }

    internal StateSnapshot Capture(double now)
    {
        var body = GetComponent<Rigidbody>();
        var flying = body is { IsKinematic: false, FreezePositionY: false } && body.GravityScale > 0;
        return new StateSnapshot(now, Transform.Position, body?.Velocity ?? Vector2.Zero, State)
        {
            Flying = flying,
            LandingY = ThrowSpeed > 0 ? LandingY : 0f,
            ThrowSpeed = ThrowSpeed,
            SideTarget = SideRate > 0 ? SideTarget : 0f,
            SideRate = SideRate,
        };
    }

    internal void Receive(StateSnapshot s, double ownerNow)
    {
        predictor.Gravity = -Runtime.Physics.Gravity.Y * (GetComponent<Rigidbody>()?.GravityScale ?? 1f);
        predictor.Step = Runtime.Time.FixedDeltaTime;
        if (predictor.Add(s, ownerNow))
        {
            State = s.State;
        }
    }

    private void Apply()
    {
        if (IsOwned || !predictor.HasState)
        {
            return;
        }

        var manager = GetComponent<NetworkIdentity>()?.Manager;
        var ownerNow = manager?.OwnerNow(this) ?? Runtime.Time.SinceStart;
        predictor.WrapAt = WrapAt;
        predictor.WrapTo = WrapTo;
        Transform.Position = predictor.Predict(ownerNow);
        if (GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = predictor.PredictVelocity(ownerNow);
        }
    }
}
