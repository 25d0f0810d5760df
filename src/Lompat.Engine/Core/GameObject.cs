using System.Globalization;
using System.Numerics;

namespace Lompat.Engine;

/// <summary>A named node of a scene: tag, active flag, parent and ordered children, transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private readonly List<GameObject> children = new();
    private bool activeSelf = true;
    private string? name;
    private string? namePrefix;
    private int nameNumber;

    internal GameObject(GameRuntime runtime, string name)
    {
        Runtime = runtime;
        this.name = name;
        Transform = new Transform(this);
    }

    public GameRuntime Runtime { get; }

    /// <summary>The object's name; one given by <see cref="SetNumberedName"/> is spelled when first read.</summary>
    public string Name
    {
        get => name ??= SpellNumberedName();
        set
        {
            name = value;
            namePrefix = null;
        }
    }

    /// <summary>
    /// Names the object <paramref name="prefix"/> followed by <paramref name="number"/> (invariant
    /// digits), spelled only when someone reads it: a pooled copy renamed each time it is taken
    /// makes no string until its name is asked for. Lookups compare without spelling it.
    /// </summary>
    public void SetNumberedName(string prefix, int number)
    {
        name = null;
        namePrefix = prefix;
        nameNumber = number;
    }

    /// <summary>Whether the name is <paramref name="other"/>, without spelling a numbered name.</summary>
    internal bool NameIs(ReadOnlySpan<char> other)
    {
        if (name != null || namePrefix == null)
        {
            return other.SequenceEqual(Name);
        }

        var rest = other;
        if (!rest.StartsWith(namePrefix, StringComparison.Ordinal))
        {
            return false;
        }

        Span<char> digits = stackalloc char[11];
        return nameNumber.TryFormat(digits, out var n, default, CultureInfo.InvariantCulture)
            && rest[namePrefix.Length..].SequenceEqual(digits[..n]);
    }

    private string SpellNumberedName() =>
        string.Create(namePrefix!.Length + DigitCount(nameNumber), (namePrefix, nameNumber), static (span, s) =>
        {
            s.namePrefix.AsSpan().CopyTo(span);
            s.nameNumber.TryFormat(span[s.namePrefix.Length..], out _, default, CultureInfo.InvariantCulture);
        });

    private static int DigitCount(int n)
    {
        var d = n < 0 ? 2 : 1;
        for (var v = Math.Abs((long)n); v >= 10; v /= 10)
        {
            d++;
        }

        return d;
    }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public GameObject? Parent { get; private set; }

    public IReadOnlyList<GameObject> Children => children;

    // The list itself, for engine walks that must not box an enumerator.
    internal List<GameObject> ChildList => children;

    public IReadOnlyList<Component> Components => components;

    // The list itself, for engine walks; components are only ever appended to it.
    internal List<Component> ComponentList => components;

    /// <summary>Counts children taken away, so a walk over the live list knows when to start over.</summary>
    internal int ChildRemovals { get; private set; }

    /// <summary>The object's own flag; it is active in the hierarchy only when all its parents are too.</summary>
    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy => activeSelf && (Parent == null || Parent.ActiveInHierarchy);

    /// <summary>Set once destruction was asked for; the object is removed at the end of the frame.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Kept objects survive scene loads (and live until the app ends).</summary>
    public bool KeepAcrossLoads { get; internal set; }

    /// <summary>The scene load during which this object was made (0 for the first scene).</summary>
    internal int SceneGeneration { get; set; }

    /// <summary>The path of names from the root, separated by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public GameObject Root => Parent == null ? this : Parent.Root;

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component; outside a build batch its created/activated calls run at once.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.GameObject = this;
        components.Add(component);
        Runtime.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.OfType<T>();

    /// <summary>This object's component of that kind, or the first one found depth-first in its children.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        list.AddRange(components.OfType<T>());
        foreach (var child in children)
        {
            child.CollectInChildren(list, includeInactive);
        }
    }

    /// <summary>This object's component of that kind, or the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>A descendant by a relative path of names ("Panel/Title"); inactive ones are found too.</summary>
    public GameObject? Find(string relativePath)
    {
        // Part by part through the path itself: a lookup splits no strings.
        var current = this;
        var path = relativePath.AsSpan();
        while (true)
        {
            var slash = path.IndexOf('/');
            var part = slash < 0 ? path : path[..slash];
            GameObject? next = null;
            foreach (var c in current.children)
            {
                if (!c.IsDestroyed && c.NameIs(part))
                {
                    next = c;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
            if (slash < 0)
            {
                return current;
            }

            path = path[(slash + 1)..];
        }
    }

    /// <summary>Changes the object's own active flag, with activation notices for what changes.</summary>
    public void SetActive(bool value)
    {
        if (activeSelf == value)
        {
            return;
        }

        activeSelf = value;
        Runtime.Lifecycle.HierarchyActiveChanged(this);
    }

    /// <summary>Moves the object under a new parent (or to the root), keeping its world position when asked.</summary>
    public void SetParent(GameObject? parent, bool keepWorldPosition = true)
    {
        if (parent == Parent)
        {
            return;
        }

        var world = Transform.Position;
        var wasActive = ActiveInHierarchy;
        if (Parent != null)
        {
            Parent.RemoveChild(this);
        }
        else
        {
            Runtime.RemoveRoot(this);
        }

        Parent = parent;
        Runtime.HierarchyChanged();
        if (parent != null)
        {
            parent.children.Add(this);
        }
        else
        {
            Runtime.AddRoot(this);
        }

        if (keepWorldPosition)
        {
            Transform.Position = world;
        }

        if (wasActive != ActiveInHierarchy || Runtime.Lifecycle.Walking)
        {
            Runtime.Lifecycle.HierarchyActiveChanged(this);
        }
    }

    internal void AttachInitial(GameObject? parent)
    {
        Runtime.HierarchyChanged();
        Parent = parent;
        parent?.children.Add(this);
    }

    internal void DetachFromParent()
    {
        Parent?.RemoveChild(this);
    }

    private void RemoveChild(GameObject child)
    {
        if (children.Remove(child))
        {
            ChildRemovals++;
            Runtime.HierarchyChanged();
        }
    }

    /// <summary>Creates a child object at a local position.</summary>
    public GameObject CreateChild(string name, Vector2 localPosition = default)
    {
        var child = Runtime.CreateObject(name, this);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    public override string ToString() => Path;
}
