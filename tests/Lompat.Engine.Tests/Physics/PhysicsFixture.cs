using System.Numerics;

namespace Lompat.Engine.Tests.Physics;

/// <summary>Records the physics notices its object receives, in order.</summary>
internal sealed class NoticeRecorder : Component
{
    public List<Contact> Begins { get; } = new();

    public List<Contact> Ends { get; } = new();

    public List<Collider> TriggerBegins { get; } = new();

    public List<Collider> TriggerEnds { get; } = new();

    /// <summary>Runs inside the begin notice, like game code reacting to a landing.</summary>
    public Action<Contact>? WhenBegins { get; set; }

    public int ContactCount => Begins.Count + Ends.Count;

    protected internal override void OnContactBegin(Contact contact)
    {
        Begins.Add(contact);
        WhenBegins?.Invoke(contact);
    }

    protected internal override void OnContactEnd(Contact contact) => Ends.Add(contact);

    protected internal override void OnTriggerBegin(Collider other) => TriggerBegins.Add(other);

    protected internal override void OnTriggerEnd(Collider other) => TriggerEnds.Add(other);
}

/// <summary>A runtime with a 1x1 body and a 3x0.5 platform centred at the origin (top at 0.25).</summary>
internal sealed class PhysicsFixture
{
    public const float Dt = 0.02f;
    public const float PlatformTop = 0.25f;

    public PhysicsFixture(bool oneWay = true, Vector2? bodyAt = null, Vector2 velocity = default, float gravityScale = 1f)
    {
        Runtime = new GameRuntime();
        Platform = Runtime.CreateObject("Platform");
        PlatformBox = Platform.AddComponent(new BoxCollider { Size = new Vector2(3f, 0.5f), OneWay = oneWay });
        PlatformNotices = Platform.AddComponent<NoticeRecorder>();

        Body = Runtime.CreateObject("Body");
        Body.Transform.Position = bodyAt ?? new Vector2(0, 2);
        Rb = Body.AddComponent(new Rigidbody { Velocity = velocity, GravityScale = gravityScale });
        BodyBox = Body.AddComponent<BoxCollider>();
        BodyNotices = Body.AddComponent<NoticeRecorder>();
    }

    public GameRuntime Runtime { get; }

    public GameObject Platform { get; }

    public BoxCollider PlatformBox { get; }

    public NoticeRecorder PlatformNotices { get; }

    public GameObject Body { get; }

    public Rigidbody Rb { get; }

    public BoxCollider BodyBox { get; }

    public NoticeRecorder BodyNotices { get; }

    public float BodyY => Body.Transform.Position.Y;

    /// <summary>Runs frames of exactly one physics step each.</summary>
    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Runtime.Step(Dt);
        }
    }

    /// <summary>Steps until the body has a contact begin (at most a limit).</summary>
    public void StepUntilLanded(int limit = 200)
    {
        for (var i = 0; i < limit && BodyNotices.Begins.Count == 0; i++)
        {
            Runtime.Step(Dt);
        }

        Assert.NotEmpty(BodyNotices.Begins);
    }
}
