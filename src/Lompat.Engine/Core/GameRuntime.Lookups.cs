namespace Lompat.Engine;

/// <summary>Lookups of objects by name, path and tag, and of components by type.</summary>
public sealed partial class GameRuntime
{
    /// <summary>
    /// An active object by name, or by a path of names ("Canvas/GamePanel/Score") whose first part
    /// is any active object. Inactive and destroyed objects are not found.
    /// </summary>
    public GameObject? Find(string nameOrPath) => FindCore(nameOrPath, includeInactive: false);

    /// <summary>Like <see cref="Find"/>, but inactive objects are found too (test scripts, tools).</summary>
    public GameObject? FindIncludingInactive(string nameOrPath) => FindCore(nameOrPath, includeInactive: true);

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects())
        {
            if (o.Tag == tag && o.ActiveInHierarchy && !o.IsDestroyed)
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first active, enabled component of a type in any loaded object.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var c in Lifecycle.Components)
        {
            if (c is T t && c.IsActiveAndEnabled)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Every object alive, depth first in hierarchy order.</summary>
    public IEnumerable<GameObject> AllObjects()
    {
        var stack = new Stack<GameObject>();
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (var i = o.Children.Count - 1; i >= 0; i--)
            {
                stack.Push(o.Children[i]);
            }
        }
    }

    private GameObject? FindCore(string path, bool includeInactive)
    {
        var parts = path.Split('/');
        foreach (var o in AllObjects())
        {
            if (o.IsDestroyed || !o.NameIs(parts[0]) || (!includeInactive && !o.ActiveInHierarchy))
            {
                continue;
            }

            var found = parts.Length == 1 ? o : o.Find(string.Join('/', parts, 1, parts.Length - 1));
            if (found != null && (includeInactive || found.ActiveInHierarchy))
            {
                return found;
            }
        }

        return null;
    }
}
