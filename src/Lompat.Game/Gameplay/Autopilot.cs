using Lompat.Engine;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>
/// A steering bot: every frame it tilts toward the highest platform the current throw can still
/// land on (or, falling, the highest one still under the feet). It lives on a kept object, so it
/// goes on steering across reloads of the game scene. It allocates nothing per frame.
/// </summary>
public sealed class Autopilot : Component
{
    public const string ObjectName = "Autopilot";

    /// <summary>The tilt the bot never exceeds: the same as the keyboard's.</summary>
    public const float MaxTilt = KeyboardTilt.MaxTilt;

    /// <summary>Tilt per world unit of sideways distance to the target.</summary>
    public float gain = 0.5f;

    private int boundLoad = -1;
    private Player? player;
    private Rigidbody? body;
    private BoxCollider? playerBox;
    private LevelGenerator? generator;
    private Camera? camera;

    /// <summary>Switches the bot on (one kept object, made when needed).</summary>
    public static Autopilot Enable(GameRuntime rt)
    {
        var existing = rt.FindComponent<Autopilot>();
        if (existing != null)
        {
            return existing;
        }

        var obj = rt.CreateObject(ObjectName);
        rt.KeepAcrossLoads(obj);
        return obj.AddComponent<Autopilot>();
    }

    /// <summary>Switches the bot off and levels the tilt.</summary>
    public static void Disable(GameRuntime rt)
    {
        var existing = rt.FindComponent<Autopilot>();
        if (existing != null)
        {
            rt.Destroy(existing.GameObject);
        }

        rt.Input.AccelerationX = 0f;
    }

    /// <summary>The tilt the bot asked for last, in g.</summary>
    public float Steering { get; private set; }

    protected override void OnFrame()
    {
        var rt = Runtime;
        if (boundLoad != rt.Scenes.LoadCount || player == null || player.GameObject.IsDestroyed)
        {
            Bind();
        }

        if (player == null || body == null || generator == null)
        {
            return;
        }

        Steering = Steer();
        rt.Input.AccelerationX = Steering;
    }

    private void Bind()
    {
        var rt = Runtime;
        boundLoad = rt.Scenes.LoadCount;
        player = rt.Find(MainSceneNames.Player)?.GetComponent<Player>();
        body = player?.GetComponent<Rigidbody>();
        playerBox = player?.GetComponent<BoxCollider>();
        generator = rt.Find(MainSceneNames.LevelController)?.GetComponent<LevelController>()?.levelGenerator
            ?? rt.FindComponent<LevelGenerator>();
        camera = Player.MainCamera(rt);
    }

    private float Steer()
    {
        var pos = player!.Transform.Position;
        var vy = body!.Velocity.Y;
        var g = MathF.Max(0.01f, -Runtime.Physics.Gravity.Y * body.GravityScale);
        var feet = playerBox != null ? playerBox.WorldBounds.Min.Y : pos.Y;
        var rise = vy > 0f ? vy * vy / (2f * g) : 0f;
        var reach = feet + rise - 0.1f;
        var floor = camera != null ? camera.ViewMin.Y + 0.3f : float.NegativeInfinity;

        var found = false;
        var bestTop = float.NegativeInfinity;
        var bestX = 0f;
        var list = generator!.Platforms;
        for (var i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            var platform = obj.GetComponent<Platform>();
            if (platform == null || (platform.isFragile && platform.isPaused))
            {
                continue; // a broken platform throws no more
            }

            var top = obj.Transform.Position.Y + 0.1f;
            var box = obj.GetComponent<BoxCollider>();
            if (box != null)
            {
                top = box.WorldBounds.Max.Y;
            }

            if (top > reach || top < floor || (vy <= 0f && top > feet + 0.02f))
            {
                continue;
            }

            var x = obj.Transform.Position.X;
            if (!found || top > bestTop + 0.01f || (MathF.Abs(top - bestTop) <= 0.01f && MathF.Abs(x - pos.X) < MathF.Abs(bestX - pos.X)))
            {
                found = true;
                bestTop = top;
                bestX = x;
            }
        }

        if (!found)
        {
            return 0f;
        }

        return Math.Clamp((bestX - pos.X) * gain, -MaxTilt, MaxTilt);
    }
}
