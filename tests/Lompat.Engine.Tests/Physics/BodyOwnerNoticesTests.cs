/*
 * Checks that a game object hears what happens to its children: a child's trigger reports to the
 * root too, and a root with no sprite of its own is seen through its child sprites. Pickup builds
 * the object and its recorders, the tests drive a GameRuntime step by step, then compare what was
 * recorded. The trigger test sends a body across the pickup, while the visibility tests move the
 * camera or destroy the child. Frame has to be set before a step, because notices are stamped as
 * they arrive.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Engine.Tests.Rendering;

namespace Lompat.Engine.Tests.Physics;

/// <summary>
/// A pickup built the way the game's star and enemies are: the behaviour and a kinematic body on
/// the root, the trigger box and the sprite on a child.
/// </summary>
public class BodyOwnerNoticesTests
{
    private const float Dt = 0.02f;

    /// <summary>
    /// Stamps each notice with the frame the test last set, so one list shows both order and
    /// timing, such as "1:invisible".
    /// </summary>
    private sealed class VisibilityRecorder : Component
    {
        public List<string> Notices { get; } = new();

        public int Frame { get; set; }

        protected internal override void OnBecameVisible() => Notices.Add(Frame + ":visible");

        protected internal override void OnBecameInvisible() => Notices.Add(Frame + ":invisible");
    }

    private sealed class Pickup
    {
        public Pickup(GameRuntime rt, Vector2 at, bool rootDrawsToo = false, params Vector2[] spriteOffsets)
        {
            Root = rt.CreateObject("Pickup");
            Root.Transform.Position = at;
            Root.AddComponent(new Rigidbody { IsKinematic = true });
            if (rootDrawsToo)
            {
                Root.AddComponent(new SpriteRenderer { Sprite = RecordingBackend.NamedSprite("root") });
            }

            Notices = Root.AddComponent<NoticeRecorder>();
            Seen = Root.AddComponent<VisibilityRecorder>();
            // Without offsets there is still one child, placed exactly on the root; Children[0]
            // below relies on that.
            foreach (var offset in spriteOffsets.Length == 0 ? [Vector2.Zero] : spriteOffsets)
            {
                var child = Root.CreateChild("Sprite", offset);
                child.AddComponent(new SpriteRenderer { Sprite = RecordingBackend.NamedSprite("pickup") });
                Children.Add(child);
            }

            // The trigger box and the second recorder go on the first child whatever the number of
            // sprites; later children only draw.
            Child = Children[0];
            Box = Child.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector2(0.6f, 0.6f) });
            ChildNotices = Child.AddComponent<NoticeRecorder>();
        }

        public GameObject Root { get; }

        public List<GameObject> Children { get; } = new();

        public GameObject Child { get; }

        public BoxCollider Box { get; }

        public NoticeRecorder Notices { get; }

        public NoticeRecorder ChildNotices { get; }

        public VisibilityRecorder Seen { get; }
    }

    public static TheoryData<string> TriggerEndings => new() { "passed through", "child deactivated", "child destroyed" };

    [Theory]
    [MemberData(nameof(TriggerEndings))]
    public void The_root_hears_its_childs_trigger_begin_and_end(string ending)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var pickup = new Pickup(rt, new Vector2(0, 0));
        var mover = rt.CreateObject("Player");
        mover.Transform.Position = new Vector2(-2, 0);
        // Without gravity the mover stays on y 0 and covers 5 * 0.02 = 0.1 units a step. Half
        // widths of 0.3 and 0.25 make the boxes overlap while the centres are less than 0.55
        // apart.
        mover.AddComponent(new Rigidbody { GravityScale = 0, Velocity = new Vector2(5, 0) });
        var moverBox = mover.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });

        for (var i = 0; i < 20; i++)
        {
            rt.Step(Dt); // 2 units: overlapping now
        }

        Assert.Same(moverBox, Assert.Single(pickup.Notices.TriggerBegins));
        Assert.Same(moverBox, Assert.Single(pickup.ChildNotices.TriggerBegins));
        Assert.Empty(pickup.Notices.TriggerEnds);

        // "passed through" needs no case: the mover goes on to x 2 and leaves by itself. In the
        // other two it is at x 0, still overlapping, when the child goes, so the removal has to
        // cause the end.
        switch (ending)
        {
            case "child deactivated":
                pickup.Child.SetActive(false);
                break;
            case "child destroyed":
                rt.Destroy(pickup.Child);
                break;
        }

        for (var i = 0; i < 20; i++)
        {
            rt.Step(Dt);
        }

        Assert.Same(moverBox, Assert.Single(pickup.Notices.TriggerEnds));
        Assert.Single(pickup.Notices.TriggerBegins);
        Assert.Equal(0, pickup.Notices.ContactCount);
    }

    /// <summary>
    /// With the camera at y 8 the view spans 3 to 13: a child at 0 is out and one at 8 is in, so
    /// the two-child root turns invisible only in frame 2. A root with its own sprite does so in
    /// frame 1, although its child at 8 is in view.
    /// </summary>
    public static TheoryData<string, bool, Vector2[], string[]> VisibilityCases => new()
    {
        // The camera sees y ±5 around 0 (the first frame), then 8, then 30, then 0 again.
        { "one child sprite", false, [Vector2.Zero], ["0:visible", "1:invisible", "3:visible"] },
        { "two child sprites: the last one out counts", false, [Vector2.Zero, new Vector2(0, 8)], ["0:visible", "2:invisible", "3:visible"] },
        { "a root that draws itself is seen through its own sprite", true, [new Vector2(0, 8)], ["0:visible", "1:invisible", "3:visible"] },
    };

    [Theory]
    [MemberData(nameof(VisibilityCases))]
    public void The_root_hears_when_its_child_sprites_come_into_and_leave_the_view(string name, bool rootDrawsToo, Vector2[] offsets, string[] expected)
    {
        var (rt, cam) = WithCamera();
        var pickup = new Pickup(rt, Vector2.Zero, rootDrawsToo, offsets);
        var cameraYs = new[] { 0f, 8f, 30f, 0f };
        for (var frame = 0; frame < cameraYs.Length; frame++)
        {
            pickup.Seen.Frame = frame;
            cam.Transform.Position = new Vector2(0, cameraYs[frame]);
            rt.Step(Dt);
        }

        Assert.True(expected.SequenceEqual(pickup.Seen.Notices), $"{name}: {string.Join(", ", pickup.Seen.Notices)}");
    }

    [Fact]
    public void A_root_whose_last_child_sprite_is_destroyed_stops_being_visible()
    {
        var (rt, _) = WithCamera();
        var pickup = new Pickup(rt, Vector2.Zero);
        rt.Step(Dt);
        rt.Step(Dt);
        Assert.Equal(["0:visible"], pickup.Seen.Notices);

        // Moved on before the destroy, so the notice it causes can be told from those of the first
        // two steps, stamped 0.
        pickup.Seen.Frame = 1;
        rt.Destroy(pickup.Child);
        rt.Step(Dt);
        rt.Step(Dt);

        Assert.Equal(["0:visible", "1:invisible"], pickup.Seen.Notices);
    }

    // A 450x800 screen and an orthographic size of 5: the view spans x ±2.8125, y ±5 around the camera.
    private static (GameRuntime Rt, Camera Cam) WithCamera()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        rt.Screen.Width = 450;
        rt.Screen.Height = 800;
        var cam = rt.CreateObject("Main Camera").AddComponent(new Camera { OrthographicSize = 5f });
        cam.GameObject.Tag = Camera.MainCameraTag;
        return (rt, cam);
    }
}
