using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Gameplay;

/// <summary>
/// Copies of one template that are put away when they are done and taken out again, so a long climb
/// does not build (and collect) a fresh object tree for every platform, enemy, star and puff. A copy
/// put away waits inactive under the pool's keeper; one destroyed meanwhile is skipped.
/// </summary>
public sealed class TemplatePool
{
    private readonly Template template;
    private readonly GameObject? keeper;
    private readonly Stack<GameObject> idle = new();
    private readonly int maxIdle;
    private readonly bool reissue;
    private Vector2 home;
    private bool homeKnown;

    /// <param name="keeper">where waiting copies are parked; null: at the root.</param>
    /// <param name="maxIdle">copies kept waiting at most; one put away beyond that is destroyed.</param>
    /// <param name="reissue">
    /// a copy taken again is issued anew (<see cref="GameRuntime.Reissue"/>): the runtime calls it as a
    /// fresh instance, after everything made before and from its start on. Without it a copy keeps
    /// its old place in the call orders, as platforms and dust do: every recorded climb was played so.
    /// </param>
    public TemplatePool(Template template, GameObject? keeper, int maxIdle = int.MaxValue, bool reissue = false)
    {
        this.template = template;
        this.keeper = keeper;
        this.maxIdle = maxIdle;
        this.reissue = reissue;
    }

    /// <summary>Copies waiting to be taken (destroyed ones included until they are skipped).</summary>
    public int IdleCount => idle.Count;

    /// <summary>Copies built fresh by <see cref="Take"/> so far (those <see cref="Fill"/> made are not counted).</summary>
    public int Made { get; private set; }

    /// <summary>Waiting copies taken again so far.</summary>
    public int Reused { get; private set; }

    /// <summary>
    /// A copy as the last child of <paramref name="parent"/> (null: the last root), as a fresh instance
    /// would be: a waiting one, placed at <paramref name="worldPosition"/> or, when that is null, at the
    /// template's own placement, given to <paramref name="reset"/> while still inactive, then activated;
    /// or else a fresh instance.
    /// </summary>
    public GameObject Take(GameRuntime rt, GameObject? parent, Vector2? worldPosition, out bool reused, Action<GameObject>? reset = null)
    {
        while (idle.Count > 0)
        {
            var obj = idle.Pop();
            if (obj.IsDestroyed)
            {
                continue;
            }

            // Detached first, so that it goes to the end of its new parent's children.
            obj.SetParent(null, keepWorldPosition: false);
            if (reissue)
            {
                rt.Reissue(obj);
            }

            if (parent != null)
            {
                obj.SetParent(parent, keepWorldPosition: false);
            }

            if (worldPosition.HasValue)
            {
                obj.Transform.Position = worldPosition.Value;
            }
            else
            {
                obj.Transform.LocalPosition = home;
            }

            reset?.Invoke(obj);
            obj.SetActive(true);
            reused = true;
            Reused++;
            return obj;
        }

        reused = false;
        Made++;
        var fresh = rt.Instantiate(template, parent, worldPosition);
        if (!homeKnown)
        {
            home = fresh.Transform.LocalPosition;
            homeKnown = true;
        }

        return fresh;
    }

    /// <summary>Makes fresh copies and puts them away until <paramref name="count"/> are waiting (or the limit is).</summary>
    public void Fill(GameRuntime rt, int count)
    {
        count = Math.Min(count, maxIdle);
        while (idle.Count < count)
        {
            var copy = rt.Instantiate(template, keeper);
            if (!homeKnown)
            {
                home = copy.Transform.LocalPosition;
                homeKnown = true;
            }

            Put(copy);
        }
    }

    /// <summary>Puts a copy away, inactive, under the keeper; destroys it when enough are waiting.</summary>
    public void Put(GameObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        if (idle.Count >= maxIdle)
        {
            obj.Runtime.Destroy(obj);
            return;
        }

        obj.SetActive(false);
        obj.SetParent(keeper, keepWorldPosition: false);
        idle.Push(obj);
    }

    /// <summary>Forgets every waiting copy (their objects go with their keeper or the scene).</summary>
    public void Forget() => idle.Clear();
}
