using System.Numerics;

namespace Lompat.Engine;

/// <summary>Cameras, renderers and UI canvases of the running game: visibility each frame and drawing on demand.</summary>
public sealed class RenderWorld
{
    private readonly GameRuntime runtime;
    private readonly List<Camera> cameras = new();
    private readonly List<WorldRenderer> renderers = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<Canvas> canvases = new();
    private readonly List<WorldRenderer> drawList = new();
    private readonly List<(GameObject Obj, bool Visible)> visibilityNotices = new();
    private List<Rigidbody> ownersNow = new();
    private List<Rigidbody> ownersBefore = new();
    private readonly List<(Vector2 Min, Vector2 Max)> cameraViews = new();
    private long nextOrder;
    private long visibilityPass;
    private uint effectSeed = 0x9E3779B9u;
    private bool laidOutSinceInput;

    internal RenderWorld(GameRuntime runtime)
    {
        this.runtime = runtime;
        UI = new UIInput(runtime, this);
    }

    /// <summary>The camera on the active object tagged "MainCamera", else the first active camera; null when none.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? first = null;
            foreach (var c in cameras)
            {
                if (!c.IsActiveAndEnabled)
                {
                    continue;
                }

                if (c.GameObject.Tag == Camera.MainCameraTag)
                {
                    return c;
                }

                first ??= c;
            }

            return first;
        }
    }

    /// <summary>Every camera alive, in creation order (active or not).</summary>
    public IReadOnlyList<Camera> Cameras => cameras;

    /// <summary>Every canvas alive, in creation order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>Pointer and keyboard routing to the UI controls.</summary>
    public UIInput UI { get; }

    internal void ComponentAdded(Component c)
    {
        switch (c)
        {
            case Camera cam:
                cam.order = nextOrder++;
                cameras.Add(cam);
                break;
            case WorldRenderer r:
                r.order = nextOrder++;
                renderers.Add(r);
                if (r is SpriteRenderer s)
                {
                    sprites.Add(s);
                }

                break;
            case Canvas canvas:
                canvas.order = nextOrder++;
                canvases.Add(canvas);
                break;
        }
    }

    /// <summary>Renderers of a tree taken again: the newest draw order and unseen, as fresh ones.</summary>
    internal void Reissue(List<Component> tree)
    {
        foreach (var c in tree)
        {
            switch (c)
            {
                case Camera cam when cameras.Remove(cam):
                    cam.order = nextOrder++;
                    cameras.Add(cam);
                    break;
                case WorldRenderer r when renderers.Remove(r):
                    r.order = nextOrder++;
                    renderers.Add(r);
                    if (r is SpriteRenderer s && sprites.Remove(s))
                    {
                        s.wasVisible = false;
                        sprites.Add(s);
                    }

                    break;
                case Canvas canvas when canvases.Remove(canvas):
                    canvas.order = nextOrder++;
                    canvases.Add(canvas);
                    break;
                case Rigidbody rb:
                    rb.wasSeen = false;
                    rb.seenThisPass = false;
                    break;
            }
        }
    }

    internal void ObjectDestroyed(GameObject obj)
    {
        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case Camera cam:
                    cameras.Remove(cam);
                    break;
                case WorldRenderer r:
                    renderers.Remove(r);
                    if (r is SpriteRenderer s)
                    {
                        sprites.Remove(s);
                    }

                    break;
                case Canvas canvas:
                    canvases.Remove(canvas);
                    break;
            }
        }

        UI.ObjectDestroyed(obj);
    }

    internal uint NextEffectSeed()
    {
        effectSeed = effectSeed * 1664525u + 1013904223u;
        return effectSeed | 1u;
    }

    /// <summary>
    /// Routes this frame's pointer and keys to the UI; the runtime calls it before physics and frame work.
    /// The pointer meets the rectangles last drawn; without a drawing since the last frame (headless) the
    /// layout pass runs here instead, so it still runs once a frame.
    /// </summary>
    internal void ProcessInput()
    {
        if (!laidOutSinceInput)
        {
            UI.Layout.Update();
        }

        laidOutSinceInput = false;
        UI.Process();
    }

    /// <summary>
    /// Recomputes what each camera sees and tells the objects whose renderers started or stopped
    /// being visible to every camera. An object that holds a body and draws no sprite of its own is
    /// seen through the sprites of its children on that body (a pickup drawn by a child), so it
    /// hears when the first of them comes into view and when the last one leaves.
    /// </summary>
    internal void UpdateVisibility()
    {
        visibilityNotices.Clear();
        visibilityPass++;

        // Views are taken once per pass: nothing in the sprite loop can move, resize or toggle a camera.
        cameraViews.Clear();
        foreach (var cam in cameras)
        {
            if (cam.IsActiveAndEnabled)
            {
                cameraViews.Add((cam.ViewMin, cam.ViewMax));
            }
        }

        foreach (var s in sprites)
        {
            var visible = s.IsActiveAndEnabled && SeenByAnyCamera(s);
            if (s.wasVisible != visible)
            {
                visibilityNotices.Add((s.GameObject, visible));
            }

            s.wasVisible = visible;
            var owner = SeenThroughChildren(s);
            if (owner == null)
            {
                continue;
            }

            if (owner.visibilityPass != visibilityPass)
            {
                owner.visibilityPass = visibilityPass;
                owner.seenThisPass = false;
                ownersNow.Add(owner);
            }

            owner.seenThisPass |= visible;
        }

        foreach (var owner in ownersNow)
        {
            if (owner.seenThisPass != owner.wasSeen)
            {
                visibilityNotices.Add((owner.GameObject, owner.seenThisPass));
            }

            owner.wasSeen = owner.seenThisPass;
        }

        // An owner whose child sprites are all gone stopped being visible too.
        foreach (var owner in ownersBefore)
        {
            if (owner.visibilityPass != visibilityPass && owner.wasSeen)
            {
                owner.wasSeen = false;
                visibilityNotices.Add((owner.GameObject, false));
            }
        }

        (ownersBefore, ownersNow) = (ownersNow, ownersBefore);
        ownersNow.Clear();

        // Notices run after the whole pass, so handlers that destroy or add renderers cannot disturb it.
        foreach (var (obj, visible) in visibilityNotices)
        {
            Notify(obj, visible);
        }

        visibilityNotices.Clear();
    }

    /// <summary>The body whose object is seen through this child sprite, or null when the sprite speaks only for its own object.</summary>
    /// <remarks>Worked out from the tree alone, so kept on the sprite until the tree changes.</remarks>
    private static Rigidbody? SeenThroughChildren(SpriteRenderer s)
    {
        var version = s.GameObject.Runtime.HierarchyVersion;
        if (s.seenThroughVersion != version)
        {
            s.seenThrough = FindSeenThrough(s);
            s.seenThroughVersion = version;
        }

        return s.seenThrough;
    }

    private static Rigidbody? FindSeenThrough(SpriteRenderer s)
    {
        var body = s.GameObject.GetComponentInParent<Rigidbody>();
        if (body == null || body.GameObject == s.GameObject || body.GameObject.GetComponent<SpriteRenderer>() != null)
        {
            return null;
        }

        return body;
    }

    private void Notify(GameObject obj, bool visible)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy)
        {
            return;
        }

        var list = obj.Components;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!Lifecycle.Listens(c))
            {
                continue;
            }

            try
            {
                if (visible)
                {
                    c.OnBecameVisible();
                }
                else
                {
                    c.OnBecameInvisible();
                }
            }
            catch (Exception e)
            {
                runtime.Log.Error($"{c.GetType().Name} on {obj.Path} failed: {e}");
            }
        }
    }

    private bool SeenByAnyCamera(SpriteRenderer s)
    {
        if (!s.TryGetBounds(out var min, out var max))
        {
            return false;
        }

        foreach (var (vMin, vMax) in cameraViews)
        {
            if (Camera.Overlaps(vMin, vMax, min, max))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Draws the current frame through a backend: the world through the main camera, then the canvases.
    /// Hosts keep <see cref="GameRuntime.Screen"/> at the game area's pixel size, since camera conversions
    /// and pointer routing read it while drawing follows the backend's size.
    /// </summary>
    public void Draw(IRenderBackend backend)
    {
        var cam = MainCamera;
        backend.Begin(cam?.BackgroundColor ?? Color.Black);
        if (cam != null && backend.Height > 0 && cam.OrthographicSize > 0 && cam.Viewport.Height > 0f)
        {
            DrawWorld(backend, cam);
        }

        DrawCanvases(backend);
        backend.End();
    }

    private void DrawWorld(IRenderBackend backend, Camera cam)
    {
        drawList.Clear();
        foreach (var r in renderers)
        {
            if (r.IsActiveAndEnabled)
            {
                drawList.Add(r);
            }
        }

        drawList.Sort(RendererOrder);

        // The view follows the shape of the camera's part of the backend, so a letterboxed window shows
        // what the pixels can hold; a camera that leaves part of the screen to others draws only in its own.
        var vp = cam.Viewport;
        var area = new RectF(vp.X * backend.Width, (1f - vp.Y - vp.Height) * backend.Height, vp.Width * backend.Width, vp.Height * backend.Height);
        var clipped = vp != Camera.FullScreen;
        var pos = cam.Transform.Position;
        var halfH = cam.OrthographicSize;
        var halfW = halfH * area.Width / area.Height;
        var ctx = new WorldDrawContext(backend, area, pos, halfH, new(pos.X - halfW, pos.Y - halfH), new(pos.X + halfW, pos.Y + halfH));
        if (clipped)
        {
            backend.PushClip(area);
        }

        foreach (var r in drawList)
        {
            try
            {
                r.Draw(ctx);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"{r.GetType().Name} on {r.GameObject.Path} failed to draw: {e}");
            }
        }

        if (clipped)
        {
            backend.PopClip();
        }

        drawList.Clear();
    }

    private void DrawCanvases(IRenderBackend backend)
    {
        UI.Layout.Update();
        laidOutSinceInput = true;
        UI.Draw(backend);
    }

    /// <summary>Active canvases in drawing order (lowest sorting order first, then creation).</summary>
    internal void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases)
        {
            if (c.IsActiveAndEnabled)
            {
                into.Add(c);
            }
        }

        into.Sort(CanvasOrder);
    }

    // Cached delegates: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<WorldRenderer> RendererOrder = static (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };

    private static readonly Comparison<Canvas> CanvasOrder = static (a, b) =>
    {
        var c = a.SortingOrder.CompareTo(b.SortingOrder);
        return c != 0 ? c : a.order.CompareTo(b.order);
    };
}
