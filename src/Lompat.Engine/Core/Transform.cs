using System.Numerics;

namespace Lompat.Engine;

/// <summary>Position and scale of a scene object, local to its parent; world values follow the chain of parents.</summary>
public sealed class Transform
{
    private Vector2 localPosition;
    private Vector2 localScale = Vector2.One;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Position relative to the parent (world position for a root object).</summary>
    public Vector2 LocalPosition
    {
        get => localPosition;
        set => localPosition = value;
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vector2 LocalScale
    {
        get => localScale;
        set => localScale = value;
    }

    /// <summary>Position in world units.</summary>
    public Vector2 Position
    {
        get
        {
            var p = GameObject.Parent?.Transform;
            if (p == null)
            {
                return localPosition;
            }

            var (at, s) = p.World();
            return at + s * localPosition;
        }
        set
        {
            var p = GameObject.Parent?.Transform;
            if (p == null)
            {
                localPosition = value;
                return;
            }

            var (at, s) = p.World();
            localPosition = new Vector2(s.X == 0 ? 0 : (value.X - at.X) / s.X, s.Y == 0 ? 0 : (value.Y - at.Y) / s.Y);
        }
    }

    /// <summary>Scale in the world (product of the chain of local scales).</summary>
    public Vector2 Scale
    {
        get
        {
            var p = GameObject.Parent?.Transform;
            return p == null ? localScale : p.Scale * localScale;
        }
    }

    /// <summary>
    /// World position and scale in one walk up the parents, with the same sums and products as
    /// <see cref="Position"/> and <see cref="Scale"/> each make on their own.
    /// </summary>
    internal (Vector2 Position, Vector2 Scale) World()
    {
        var p = GameObject.Parent?.Transform;
        if (p == null)
        {
            return (localPosition, localScale);
        }

        var (at, s) = p.World();
        return (at + s * localPosition, s * localScale);
    }

    public GameObject? Parent => GameObject.Parent;

    public void Translate(Vector2 delta) => Position += delta;
}
