using System.Numerics;

namespace Lompat.Engine;

public enum BodyType
{
    Dynamic,
    Kinematic,
}

/// <summary>A moving body: dynamic (gravity, collisions) or kinematic (moved by its velocity only).</summary>
public sealed class Rigidbody : Component
{
    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    /// <summary>Multiplies the world's gravity for this body.</summary>
    public float GravityScale { get; set; } = 1f;

    /// <summary>World units per second.</summary>
    public Vector2 Velocity { get; set; }

    public bool FreezePositionX { get; set; }

    public bool FreezePositionY { get; set; }

    public bool FreezeRotation { get; set; }

    public bool IsKinematic
    {
        get => BodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    // Per-step state kept by the physics world: live, and its live colliders in registration order.
    internal bool physicsLive;
    internal readonly List<Collider> ownColliders = new();

    // The velocity this step moved with, before contacts changed it: what relative velocities report.
    internal Vector2 stepVelocity;

    // Kept by the visibility pass when the body's object is seen through its children's sprites.
    internal long visibilityPass;
    internal bool seenThisPass;
    internal bool wasSeen;
}

/// <summary>A collision shape on a body's object or one of its children (or static, without a body).</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger colliders report overlaps and never push.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>Passable from below, solid from above (platforms).</summary>
    public bool OneWay { get; set; }

    /// <summary>The body this collider moves with: on its own object or the nearest parent.</summary>
    public Rigidbody? AttachedBody => GameObject.GetComponentInParent<Rigidbody>();

    /// <summary>The same as <see cref="AttachedBody"/>, looked up again only when the tree has changed.</summary>
    internal Rigidbody? AttachedBodyKept()
    {
        var version = GameObject.Runtime.HierarchyVersion;
        if (keptBodyVersion != version)
        {
            keptBody = AttachedBody;
            keptBodyVersion = version;
        }

        return keptBody;
    }

    private Rigidbody? keptBody;
    private int keptBodyVersion = -1;

    // Per-step state kept by the physics world; the id is stable for the collider's life (0: not registered).
    internal int physicsId;
    internal bool physicsLive;
    internal Rigidbody? physicsBody;
    internal Vector2 boundsMin;
    internal Vector2 boundsMax;
    internal float startTop;

    internal abstract (Vector2 Min, Vector2 Max) ComputeWorldBounds();
}

/// <summary>An axis-aligned box, sized in the object's local units and scaled with it.</summary>
public sealed class BoxCollider : Collider
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 Offset { get; set; }

    /// <summary>The box in world units: (min, max).</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var (position, worldScale) = Transform.World();
            var scale = Vector2.Abs(worldScale);
            var center = position + worldScale * Offset;
            var half = Size * scale / 2f;
            return (center - half, center + half);
        }
    }

    internal override (Vector2 Min, Vector2 Max) ComputeWorldBounds() => WorldBounds;
}

/// <summary>A solid contact between two colliders, as seen from one side.</summary>
/// <remarks>A value, so a step's contacts cost no garbage.</remarks>
public readonly struct Contact
{
    public Contact(Collider self, Collider other, Vector2 relativeVelocity, Vector2 normal)
    {
        Self = self;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Normal = normal;
    }

    /// <summary>The collider of the object being told.</summary>
    public Collider Self { get; }

    public Collider Other { get; }

    public GameObject OtherObject => Other.GameObject;

    /// <summary>Other's velocity minus self's, before the step resolved the contact.</summary>
    public Vector2 RelativeVelocity { get; }

    /// <summary>Direction from the other collider toward self at the contact.</summary>
    public Vector2 Normal { get; }
}

internal enum PhysicsNoticeKind
{
    ContactBegin,
    ContactEnd,
    TriggerBegin,
    TriggerEnd,
}

/// <summary>One notice of a physics step, delivered to the components of <see cref="Target"/>.</summary>
internal readonly record struct PhysicsNotice(PhysicsNoticeKind Kind, GameObject Target, Contact Contact, Collider? Other);
