using System.Numerics;

namespace Lompat.Engine;

/// <summary>Objects: creation, instantiation, roots, destruction.</summary>
public sealed partial class GameRuntime
{
    private readonly List<GameObject> roots = new();
    private List<GameObject> destroyQueue = new();
    private List<GameObject> destroying = new();
    private readonly List<(GameObject Obj, double At)> delayedDestroys = new();

    /// <summary>Root objects, in creation order.</summary>
    public IReadOnlyList<GameObject> Roots => roots;

    /// <summary>Number of objects alive (all levels).</summary>
    public int ObjectCount => CountObjects();

    /// <summary>
    /// Moves on whenever an object gets a parent or loses one or a component is attached: what is
    /// worked out from the tree alone (the body a collider or sprite belongs to) is kept until it does.
    /// </summary>
    internal int HierarchyVersion { get; private set; }

    internal void HierarchyChanged() => HierarchyVersion++;

    /// <summary>Creates an empty object, at the root or under a parent.</summary>
    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name) { SceneGeneration = Scenes.LoadCount };
        obj.AttachInitial(parent);
        if (parent == null)
        {
            roots.Add(obj);
        }

        Lifecycle.ObjectCreated(obj);
        return obj;
    }

    /// <summary>
    /// Builds a template's tree; created and activated notices run before this returns, start runs
    /// at the beginning of the next frame, after the caller has written its fields.
    /// </summary>
    public GameObject Instantiate(Template template, GameObject? parent = null, Vector2? position = null)
    {
        // The state goes in as a value and the lambda captures nothing: an instantiation makes no closure.
        return Lifecycle.RunBatch((Runtime: this, Template: template, Parent: parent, Position: position), static s =>
        {
            var root = s.Template.Build(s.Runtime);
            root.Name = s.Template.CloneName;
            if (s.Parent != null)
            {
                root.SetParent(s.Parent, keepWorldPosition: false);
            }

            if (s.Position.HasValue)
            {
                root.Transform.Position = s.Position.Value;
            }

            return root;
        });
    }

    /// <summary>
    /// Lets an inactive tree kept aside for reuse enter play as a fresh instance of its template would,
    /// once it is activated: its components take their calls after everything made before (in the
    /// order they were attached), its colliders get new ids and its renderers the newest draw order,
    /// and each component starts again at the beginning of the next frame, with no step or frame call
    /// before that start. The engine's components drop their playback; what the game's components hold
    /// in their own fields is the caller's to reset.
    /// </summary>
    public void Reissue(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (obj.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"{obj.Path} is active; only an inactive tree can be issued again");
        }

        reissued.Clear();
        CollectComponents(obj, reissued);
        reissued.Sort(static (a, b) => a.attachIndex.CompareTo(b.attachIndex));
        foreach (var c in reissued)
        {
            c.Reissuing();
        }

        Lifecycle.Reissue(reissued);
        Physics.Reissue(reissued);
        Rendering.Reissue(reissued);
        reissued.Clear();
        HierarchyChanged();

        static void CollectComponents(GameObject o, List<Component> into)
        {
            into.AddRange(o.ComponentList);
            var children = o.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                CollectComponents(children[i], into);
            }
        }
    }

    private readonly List<Component> reissued = new();

    /// <summary>Destroys an object and its children at the end of the frame (or after a delay in seconds).</summary>
    public void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed)
        {
            return;
        }

        if (delay > 0f)
        {
            delayedDestroys.Add((obj, Time.SinceStart + delay));
            return;
        }

        MarkDestroyed(obj);
        destroyQueue.Add(obj);
    }

    /// <summary>Keeps an object (its root) alive across scene loads until the app ends.</summary>
    public void KeepAcrossLoads(GameObject obj) => obj.Root.KeepAcrossLoads = true;

    internal void ComponentAdded(Component c)
    {
        HierarchyChanged();
        Lifecycle.Added(c);
        Physics.ComponentAdded(c);
        Rendering.ComponentAdded(c);
        Lifecycle.BringUnlessBuilding(c);
    }

    internal void AddRoot(GameObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(GameObject obj) => roots.Remove(obj);

    private int CountObjects()
    {
        var n = 0;
        foreach (var r in roots)
        {
            n += Count(r);
        }

        return n;

        static int Count(GameObject o)
        {
            // By index over the list itself: the read-only view's enumerator would be boxed.
            var c = 1;
            var children = o.ChildList;
            for (var i = 0; i < children.Count; i++)
            {
                c += Count(children[i]);
            }

            return c;
        }
    }

    // ---------------------------------------------------------------- destruction

    private void QueueDueDelayedDestroys()
    {
        if (delayedDestroys.Count == 0)
        {
            return;
        }

        for (var i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedDestroys[i];
            if (Time.SinceStart >= at - 1e-9)
            {
                delayedDestroys.RemoveAt(i);
                Destroy(obj);
            }
        }
    }

    private void DestroyQueued()
    {
        // Destroying may ask for more destruction (children of children); loop until settled.
        while (destroyQueue.Count > 0)
        {
            // Swapped with a spare list rather than copied, so a frame that destroys costs no array.
            (destroying, destroyQueue) = (destroyQueue, destroying);
            foreach (var obj in destroying)
            {
                DestroyNow(obj);
            }

            destroying.Clear();

            Lifecycle.PruneDestroyed();
        }
    }

    internal void DestroySceneObjects()
    {
        foreach (var root in roots.ToArray())
        {
            if (!root.KeepAcrossLoads)
            {
                MarkDestroyed(root);
                DestroyNow(root);
            }
        }

        Lifecycle.PruneDestroyed();
        Lifecycle.DropPendingStartsOfDestroyed();
    }

    private static void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            MarkDestroyed(children[i]);
        }
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.Parent == null && !roots.Contains(obj))
        {
            return; // already gone
        }

        NotifyDestroyed(obj);
        if (obj.Parent != null)
        {
            obj.DetachFromParent();
        }
        else
        {
            roots.Remove(obj);
        }
    }

    private void NotifyDestroyed(GameObject obj)
    {
        foreach (var child in obj.Children.ToArray())
        {
            NotifyDestroyed(child);
        }

        Sequences.StopAllOf(obj);
        Lifecycle.Destroying(obj);
        Physics.ObjectDestroyed(obj);
        Rendering.ObjectDestroyed(obj);
    }
}
