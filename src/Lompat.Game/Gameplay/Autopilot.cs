using System.Diagnostics;
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Gameplay;

/// <summary>
/// A steering bot: every frame it tilts toward the highest platform the current throw can still
/// land on (or, falling, the highest one still under the feet), preferring one it can reach without
/// meeting an enemy, turns aside for a star on the way up, and dodges an enemy about to be met. It
/// foresees by throwing a copy of the character ahead for a moment (bounces included) among the
/// enemies going on as they go. Thrown from the same height a few times in a row, it stops
/// preferring clear landings, so a platform reached only past an enemy is taken. It lives on a
/// kept object, so it goes on steering across reloads of the game scene. In a versus game it
/// steers this device's own character through the "Horizontal" axis. It allocates nothing per
/// frame.
/// </summary>
public sealed class Autopilot : Component
{
    public const string ObjectName = "Autopilot";

    /// <summary>The tilt the bot never exceeds: the same as the keyboard's.</summary>
    public const float MaxTilt = KeyboardTilt.MaxTilt;

    /// <summary>Tilt per world unit of sideways distance to the target.</summary>
    public float gain = 0.5f;

    /// <summary>Plans around enemies and dodges them.</summary>
    public bool dodgeEnemies = true;

    /// <summary>Turns aside for a star on the way up.</summary>
    public bool takeStars = true;

    /// <summary>Steers into enemies instead: a run that ends in a death by enemy.</summary>
    public bool seekEnemies;

    /// <summary>
    /// How fast the bot moves a versus character's "Horizontal" axis, per second: a player's
    /// thumb does not flip from full left to full right in one frame, and the other device sees
    /// each flip a network trip late.
    /// </summary>
    public float axisRate = 4f;

    private const float Margin = 0.2f;
    private const float Dt = 1f / 60f;

    // How far ahead the bot looks (frames; enemies checked every third) and how long it keeps a dodge.
    private const int LookAheadFrames = 36;
    private const int HoldFrames = 10;

    // The tilts tried when the wanted one runs into an enemy, nearest to it first.
    private static readonly float[] Alternatives = [0f, -MaxTilt, MaxTilt, -MaxTilt * 0.5f, MaxTilt * 0.5f];

    private readonly List<Landing> landings = new();
    private readonly List<Hazard> hazards = new();

    private float target = float.NaN;
    private float aimedTop = float.NaN;
    private float held;
    private int holdFrames;
    private float perTilt;

    // Throws in a row from the same height: caution that keeps the character on one platform is given up.
    private const int PatientThrows = 2;
    private float lastVy;
    private float lastThrowFeet = float.NaN;
    private int sameThrows;

    private int boundLoad = -1;

    // The character steered: the single-player one, or this device's versus character.
    private GameObject? character;
    private Player? player;
    private bool steersAxis;
    private float axis;
    private Rigidbody? body;
    private BoxCollider? playerBox;
    private LevelGenerator? generator;
    private Camera? camera;

    private struct Landing
    {
        public float Top;
        public float MinX;
        public float MaxX;
        public float X;
        public float Throw;
    }

    private struct Hazard
    {
        public Vector2 Min;
        public Vector2 Max;
        public Vector2 Velocity;
    }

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
        rt.Input.HorizontalTarget = float.NaN;
    }

    /// <summary>The tilt the bot asked for last, in g.</summary>
    public float Steering { get; private set; }

    /// <summary>Stopwatch ticks the bot has spent deciding, summed over its frames (the climb benchmark prints it apart).</summary>
    public long BusyTicks { get; private set; }

    protected override void OnFrame()
    {
        var began = Stopwatch.GetTimestamp();
        Decide();
        BusyTicks += Stopwatch.GetTimestamp() - began;
    }

    private void Decide()
    {
        var rt = Runtime;
        if (boundLoad != rt.Scenes.LoadCount || character == null || character.IsDestroyed)
        {
            Bind();
        }

        if (character == null || body == null || generator == null)
        {
            return;
        }

        Snapshot();
        var wanted = Steer();
        Steering = dodgeEnemies && !seekEnemies && !Shielded ? Dodge(wanted) : wanted;
        if (steersAxis)
        {
            // A versus character reads the "Horizontal" axis: full tilt is a full push.
            var step = axisRate * rt.Time.DeltaTime;
            var wantedAxis = Steering / MaxTilt;
            axis = Math.Clamp(wantedAxis, axis - step, axis + step);
            rt.Input.Horizontal = axis;
            rt.Input.HorizontalTarget = wantedAxis;
            rt.Input.HorizontalRate = axisRate;
        }
        else
        {
            rt.Input.AccelerationX = Steering;
        }
    }

    // A jamur's throw shields the single-player character from enemies for a while.
    private bool Shielded => player is { isInvisible: true };

    private void Bind()
    {
        var rt = Runtime;
        boundLoad = rt.Scenes.LoadCount;
        character = rt.Find(MainSceneNames.Player);
        player = character?.GetComponent<Player>();
        var versus = character?.GetComponent<Versus.PlayerMulti>();
        steersAxis = versus != null;
        body = character?.GetComponent<Rigidbody>();
        playerBox = character?.GetComponent<BoxCollider>();
        generator = rt.Find(MainSceneNames.LevelController)?.GetComponent<LevelController>()?.levelGenerator
            ?? rt.FindComponent<LevelGenerator>();
        camera = Player.MainCamera(rt);
        perTilt = versus != null
            ? versus.movementSpeed / MaxTilt
            : (player?.movementSpeed ?? 0f) * rt.Settings.GetFloat(SettingsKeys.Sens, SettingsKeys.SensDefault);
        holdFrames = 0;
        sameThrows = 0;
        lastThrowFeet = float.NaN;
        lastVy = 0f;
    }

    /// <summary>The platforms that still throw and the enemies still to meet, as they are this frame.</summary>
    private void Snapshot()
    {
        landings.Clear();
        hazards.Clear();
        var list = generator!.Platforms;
        for (var i = 0; i < list.Count; i++)
        {
            var obj = list[i];
            var platform = obj.GetComponent<Platform>();
            var box = obj.GetComponent<BoxCollider>();
            if (platform == null || box == null || (platform.isFragile && platform.isPaused))
            {
                continue; // a broken platform throws no more
            }

            var (min, max) = box.WorldBounds;
            landings.Add(new Landing { Top = max.Y, MinX = min.X, MaxX = max.X, X = obj.Transform.Position.X, Throw = platform.jumpForce });

            var slide = platform.isPaused ? Vector2.Zero : new Vector2(platform.moveSpeed, 0f);
            var children = obj.Children;
            for (var j = 0; j < children.Count; j++)
            {
                var c = children[j];
                if (!c.ActiveSelf || c.Tag != MainSceneNames.EnemyTag)
                {
                    continue;
                }

                var enemyBox = c.GetComponent<BoxCollider>();
                if (enemyBox == null || !enemyBox.Enabled)
                {
                    continue;
                }

                var (emin, emax) = enemyBox.WorldBounds;
                hazards.Add(new Hazard { Min = emin, Max = emax, Velocity = EnemyVelocity(c.GetComponent<Enemy>(), slide) });
            }
        }
    }

    /// <summary>How an enemy moves now: its own way plus its platform's slide (the snail keeps to the edge).</summary>
    private static Vector2 EnemyVelocity(Enemy? e, Vector2 slide) => e switch
    {
        { IsPaused: true } => Vector2.Zero,
        EnemyKumbang k => new Vector2(k.MoveSpeed, 0f) + slide,
        EnemyLebah l => l.MoveSpeed + slide,
        EnemySiput s => new Vector2(0f, s.MoveSpeedY),
        _ => slide,
    };

    private float Steer()
    {
        var pos = character!.Transform.Position;
        var vy = body!.Velocity.Y;
        var g = MathF.Max(0.01f, -Runtime.Physics.Gravity.Y * body.GravityScale);
        var feet = playerBox != null ? playerBox.WorldBounds.Min.Y : pos.Y;
        var rise = vy > 0f ? vy * vy / (2f * g) : 0f;
        var reach = feet + rise - 0.1f;
        var floor = camera != null ? camera.ViewMin.Y + 0.3f : float.NegativeInfinity;
        if (vy > 0f && lastVy <= 0f)
        {
            sameThrows = MathF.Abs(feet - lastThrowFeet) < 0.05f ? sameThrows + 1 : 0;
            lastThrowFeet = feet;
        }

        lastVy = vy;
        var careful = dodgeEnemies && !Shielded && !Impatient;
        target = float.NaN;

        if (seekEnemies && NearestEnemyAbove(pos, reach, out var enemyX))
        {
            return Toward(target = enemyX, pos.X);
        }

        // A star on the way up, when the way to it is clear, is worth a detour: the next frames plan the landing.
        if (takeStars && vy > 0f && BestStar(pos, feet, reach, careful, out var starX))
        {
            return Toward(target = starX, pos.X);
        }

        var found = false;
        var safe = false;
        var bestTop = float.NegativeInfinity;
        var bestX = 0f;
        var bestKept = false;
        for (var i = 0; i < landings.Count; i++)
        {
            var top = landings[i].Top;
            if (top > reach || top < floor || (vy <= 0f && top > feet + 0.02f))
            {
                continue;
            }

            // A landing reached without meeting an enemy beats any other; among equals the one aimed at
            // last while falling (so the aim does not swing between two), then the highest, then the nearest.
            var x = landings[i].X;
            var kept = vy <= 0f && MathF.Abs(top - aimedTop) < 0.02f;
            var better = !found
                || (kept && !bestKept)
                || (kept == bestKept && (top > bestTop + 0.01f || (MathF.Abs(top - bestTop) <= 0.01f && MathF.Abs(x - pos.X) < MathF.Abs(bestX - pos.X))));
            if (!better && !(careful && !safe))
            {
                continue;
            }

            var clear = !careful || HitTime(0f, x) == float.MaxValue;
            if (!found || (clear && !safe) || (clear == safe && better))
            {
                found = true;
                safe = clear;
                bestTop = top;
                bestX = x;
                bestKept = kept;
            }
        }

        aimedTop = found ? bestTop : float.NaN;
        return found ? Toward(target = bestX, pos.X) : 0f;
    }

    /// <summary>
    /// The wanted steering unless the throw under it meets an enemy within the look-ahead; then a
    /// steady tilt that stays clear (kept for a moment, so the bot does not swing back into it),
    /// or failing all, the one that meets it last.
    /// </summary>
    private float Dodge(float wanted)
    {
        if (hazards.Count == 0)
        {
            holdFrames = 0;
            return wanted;
        }

        if (holdFrames > 0)
        {
            holdFrames--;
            if (HitTime(held, float.NaN) == float.MaxValue)
            {
                return held;
            }
        }

        var firstHit = HitTime(wanted, target);
        if (firstHit == float.MaxValue)
        {
            return wanted;
        }

        var best = wanted;
        var latest = firstHit;
        for (var i = 0; i < Alternatives.Length; i++)
        {
            var t = HitTime(Alternatives[i], float.NaN);
            if (t > latest)
            {
                latest = t;
                best = Alternatives[i];
                if (t == float.MaxValue)
                {
                    break;
                }
            }
        }

        if (best != wanted)
        {
            held = best;
            holdFrames = HoldFrames;
        }

        return best;
    }

    /// <summary>
    /// When the character's box first overlaps an enemy's if it steers toward <paramref name="followX"/>
    /// as the bot does (NaN: holds <paramref name="tilt"/>), thrown again by each platform it falls on;
    /// MaxValue: not within the look-ahead.
    /// </summary>
    private float HitTime(float tilt, float followX)
    {
        if (hazards.Count == 0)
        {
            return float.MaxValue;
        }

        var g = -Runtime.Physics.Gravity.Y * body!.GravityScale;
        var (bMin, bMax) = playerBox != null ? playerBox.WorldBounds : (character!.Transform.Position, character.Transform.Position);
        var half = (bMax - bMin) * 0.5f + new Vector2(Margin);
        var at = (bMax + bMin) * 0.5f;
        var vy = body.Velocity.Y;
        for (var frame = 0; frame <= LookAheadFrames; frame++)
        {
            if (frame > 0)
            {
                var steer = float.IsNaN(followX) ? tilt : Toward(followX, at.X);
                var feetBefore = at.Y - half.Y + Margin;
                at += new Vector2(steer * perTilt * Dt, vy * Dt);
                if (vy < 0f)
                {
                    vy = Bounce(at.X, half.X - Margin, feetBefore, at.Y - half.Y + Margin, vy);
                }

                vy -= g * Dt;
            }

            if (frame % 3 != 0)
            {
                continue;
            }

            var t = frame * Dt;
            for (var i = 0; i < hazards.Count; i++)
            {
                var h = hazards[i];
                var min = h.Min + h.Velocity * t;
                var max = h.Max + h.Velocity * t;
                if (at.X + half.X >= min.X && at.X - half.X <= max.X && at.Y + half.Y >= min.Y && at.Y - half.Y <= max.Y)
                {
                    return t;
                }
            }
        }

        return float.MaxValue;
    }

    /// <summary>The throw of the platform the feet pass down through in this step, if any; else the speed as it was.</summary>
    private float Bounce(float x, float halfWidth, float feetBefore, float feetAfter, float vy)
    {
        for (var i = 0; i < landings.Count; i++)
        {
            var l = landings[i];
            if (feetBefore >= l.Top && feetAfter < l.Top && x + halfWidth >= l.MinX && x - halfWidth <= l.MaxX)
            {
                return l.Throw;
            }
        }

        return vy;
    }

    /// <summary>
    /// Thrown again and again from one height: the landings above are chosen as if no enemy were
    /// near (the dodge still turns aside from one about to be met), since the only clear landing
    /// may be the one under the feet, where the climb would wait for ever.
    /// </summary>
    private bool Impatient => sameThrows >= PatientThrows;

    private float Toward(float x, float from) => Math.Clamp((x - from) * gain, -MaxTilt, MaxTilt);

    /// <summary>The nearest star still to take between the feet and the top of this throw, reached without meeting an enemy.</summary>
    private bool BestStar(Vector2 pos, float feet, float reach, bool careful, out float x)
    {
        x = 0f;
        var best = float.MaxValue;
        var list = generator!.Platforms;
        var height = Tuning.PlayerBoxSize.Y;
        for (var i = 0; i < list.Count; i++)
        {
            var children = list[i].Children;
            for (var j = 0; j < children.Count; j++)
            {
                var star = children[j].GetComponent<ItemStar>();
                if (star == null || star.IsCollected || !star.GameObject.ActiveSelf)
                {
                    continue;
                }

                var at = star.Transform.Position;
                if (at.Y < feet || at.Y > reach + height * 0.5f)
                {
                    continue;
                }

                var d = MathF.Abs(at.X - pos.X) + (at.Y - pos.Y) * 0.5f;
                if (d < best && (!careful || HitTime(0f, at.X) == float.MaxValue))
                {
                    best = d;
                    x = at.X;
                }
            }
        }

        return best < float.MaxValue;
    }

    /// <summary>The x of the nearest enemy from the character's height up to the top of this throw.</summary>
    private bool NearestEnemyAbove(Vector2 pos, float reach, out float x)
    {
        x = 0f;
        var best = float.MaxValue;
        var height = Tuning.PlayerBoxSize.Y;
        for (var i = 0; i < hazards.Count; i++)
        {
            var at = (hazards[i].Min + hazards[i].Max) * 0.5f;
            var d = MathF.Abs(at.Y - pos.Y);
            if (at.Y >= pos.Y - height && at.Y <= reach + height && d < best)
            {
                best = d;
                x = at.X;
            }
        }

        return best < float.MaxValue;
    }
}
