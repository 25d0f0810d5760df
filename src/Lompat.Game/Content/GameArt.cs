using System.Numerics;
using Lompat.Engine;

namespace Lompat.Game.Content;

/// <summary>The UI glyphs painted as white shapes, to be tinted where they are shown.</summary>
public enum IconKind
{
    Pause,
    Play,
    Star,
    Heart,
    Home,
    Restart,
    Sound,
    SoundOff,
    Music,
    MusicOff,
    Trophy,
    Shop,
    Close,
    Back,
    Settings,
    User,
    Lock,
    Info,
}

/// <summary>
/// Every picture of the game, painted by code once per process. Pure CPU work, safe without a window.
/// World sprites use <see cref="PixelsPerUnit"/> (the view is 7.2 × 12.8 units); pivots are the centre unless noted.
/// </summary>
public sealed partial class GameArt
{
    /// <summary>Density of the world sprites: about 1.3 picture pixels per screen pixel at 720 × 1280.</summary>
    public const float PixelsPerUnit = 128f;

    /// <summary>Density of the sky pictures, which are one view (7.2 × 12.8 units) each.</summary>
    public const float SkyPixelsPerUnit = 50f;

    /// <summary>Density of the hills, which are wide and soft.</summary>
    public const float HillPixelsPerUnit = 64f;

    public const int HatCount = 16;

    public const int SkyBandCount = 5;

    /// <summary>Where a hat's pivot goes relative to the player's pivot (the hat's object offset), in world units.</summary>
    public static readonly Vector2 HatAnchor = new(0f, (60f - 40f) / PixelsPerUnit);

    /// <summary>Height of a platform's walkable top above its pivot, in world units (same for every kind).</summary>
    public const float PlatformTop = (24f - 6f) / PixelsPerUnit;

    private static readonly Lazy<GameArt> Shared = new(() => new GameArt());

    private readonly Sprite skyDay;
    private readonly Dictionary<IconKind, Sprite> icons = new();
    private readonly IReadOnlyList<Sprite> first;
    private readonly Lazy<Later> later = new(() => new Later());

    // The first scene's pictures (the character, the day sky, the hills and the icons) are painted
    // at once; the rest on first use, or on worker threads once the first frame is out.
    private GameArt()
    {
        var kinds = Enum.GetValues<IconKind>();
        var jobs = new List<Func<Sprite>>
        {
            () => PaintPlayer(PlayerPose.Normal), () => PaintPlayer(PlayerPose.Jumping), () => PaintPlayer(PlayerPose.Hit),
            () => PaintSky(0), () => PaintHill(0), () => PaintHill(1),
        };
        jobs.AddRange(kinds.Select(k => (Func<Sprite>)(() => PaintIcon(k))));
        var done = Paint(jobs);
        (PlayerNormal, PlayerJumping, PlayerHit) = (done[0], done[1], done[2]);
        skyDay = done[3];
        Hills = [done[4], done[5]];
        for (var i = 0; i < kinds.Length; i++)
        {
            icons[kinds[i]] = done[6 + i];
        }

        first = done;
    }

    /// <summary>Every sprite of the set, for preloading textures or checking the set as a whole.</summary>
    public IReadOnlyList<Sprite> All => [.. first, .. later.Value.All];

    /// <summary>The one set of pictures of this process, painted on first use.</summary>
    public static GameArt Instance => Shared.Value;

    /// <summary>
    /// Paints the pictures the first scene does not show on worker threads, unless they are painted
    /// or being painted already; whoever needs one meanwhile waits for them.
    /// </summary>
    public static void PaintTheRestInBackground() => Task.Run(() => Instance.later.Value);

    /// <summary>Every picture is independent and painting is pure CPU work, so a set is painted in parallel.</summary>
    private static Sprite[] Paint(IReadOnlyList<Func<Sprite>> jobs)
    {
        var done = new Sprite[jobs.Count];
        Parallel.For(0, jobs.Count, i => done[i] = jobs[i]());
        return done;
    }

    /// <summary>The pictures painted after the first scene's.</summary>
    private sealed class Later
    {
        public Later()
        {
            var jobs = new List<Func<Sprite>>();
            int Add(Func<Sprite> job)
            {
                jobs.Add(job);
                return jobs.Count - 1;
            }

            int[] AddAll(int count, Func<int, Sprite> job) => Enumerable.Range(0, count).Select(i => Add(() => job(i))).ToArray();

            var platforms = new[] { Add(() => PaintPlatform(false)), Add(() => PaintPlatform(true)), Add(PaintFragile), Add(() => PaintJamur(false)), Add(() => PaintJamur(true)) };
            var breaks = AddAll(4, PaintBreakFrame);
            var hats = AddAll(HatCount, i => PaintHat(i + 1, false));
            var hatsUp = AddAll(HatCount, i => PaintHat(i + 1, true));
            var pickups = new[] { Add(PaintStar), Add(PaintDust), Add(PaintFirefly), Add(PaintSpark) };
            var kumbang = AddAll(2, PaintKumbang);
            var laba = AddAll(2, PaintLaba);
            var lebah = AddAll(2, PaintLebah);
            var siput = AddAll(2, f => PaintSiput(f, false));
            var siputWall = AddAll(2, f => PaintSiput(f, true));
            var skies = AddAll(SkyBandCount - 1, i => PaintSky(i + 1));
            var clouds = AddAll(3, PaintCloud);

            var done = Paint(jobs);
            Sprite[] Pick(int[] ids) => ids.Select(i => done[i]).ToArray();

            (PlatformNormal, PlatformHit, PlatformFragile, PlatformJamur, PlatformJamurHit) =
                (done[platforms[0]], done[platforms[1]], done[platforms[2]], done[platforms[3]], done[platforms[4]]);
            PlatformBreakFrames = Pick(breaks);
            HatNormal = Pick(hats);
            HatJumping = Pick(hatsUp);
            (Star, Dust, Firefly, Spark) = (done[pickups[0]], done[pickups[1]], done[pickups[2]], done[pickups[3]]);
            Kumbang = Pick(kumbang);
            Laba = Pick(laba);
            Lebah = Pick(lebah);
            Siput = Pick(siput);
            SiputWall = Pick(siputWall);
            Skies = Pick(skies);
            Clouds = Pick(clouds);
            All = done;
        }

        public Sprite[] All { get; }

        public Sprite PlatformNormal { get; }

        public Sprite PlatformHit { get; }

        public Sprite PlatformFragile { get; }

        public Sprite PlatformJamur { get; }

        public Sprite PlatformJamurHit { get; }

        public Sprite[] PlatformBreakFrames { get; }

        public Sprite[] HatNormal { get; }

        public Sprite[] HatJumping { get; }

        public Sprite Star { get; }

        public Sprite Dust { get; }

        public Sprite Firefly { get; }

        public Sprite Spark { get; }

        public Sprite[] Kumbang { get; }

        public Sprite[] Laba { get; }

        public Sprite[] Lebah { get; }

        public Sprite[] Siput { get; }

        public Sprite[] SiputWall { get; }

        /// <summary>Sky bands 1 and up.</summary>
        public Sprite[] Skies { get; }

        public Sprite[] Clouds { get; }
    }

    /// <summary>The character while falling: arms out, eyes wide. About 0.94 units square, the body 0.7 wide.</summary>
    public Sprite PlayerNormal { get; }

    /// <summary>The character while rising: stretched, arms up, happy eyes.</summary>
    public Sprite PlayerJumping { get; }

    /// <summary>The character after the game is over for it: squashed, greyed, dizzy eyes.</summary>
    public Sprite PlayerHit { get; }

    /// <summary>A grassy plain platform, 1.41 × 0.375 units.</summary>
    public Sprite PlatformNormal => later.Value.PlatformNormal;

    /// <summary>The plain platform while touched: pressed down and brighter, same size and pivot.</summary>
    public Sprite PlatformHit => later.Value.PlatformHit;

    /// <summary>A cracked wooden plank that breaks, same size and pivot as the plain one.</summary>
    public Sprite PlatformFragile => later.Value.PlatformFragile;

    /// <summary>
    /// The fragile plank breaking, four frames (cracking, splitting, falling, almost gone); 1.41 × 0.75 units with the
    /// plank in the top half, pivoted so the unbroken plank lines up with <see cref="PlatformFragile"/>.
    /// </summary>
    public IReadOnlyList<Sprite> PlatformBreakFrames => later.Value.PlatformBreakFrames;

    /// <summary>A red mushroom cap on a short stem, 1.41 × 0.56 units, pivoted so the cap lines up with the plain platform.</summary>
    public Sprite PlatformJamur => later.Value.PlatformJamur;

    /// <summary>The mushroom while touched: the cap squashed and brighter.</summary>
    public Sprite PlatformJamurHit => later.Value.PlatformJamurHit;

    /// <summary>A gold star pickup, 0.56 units square.</summary>
    public Sprite Star => later.Value.Star;

    /// <summary>A soft cream puff particle, 0.375 units.</summary>
    public Sprite Dust => later.Value.Dust;

    /// <summary>A glowing yellow-green dot, 0.25 units.</summary>
    public Sprite Firefly => later.Value.Firefly;

    /// <summary>A small white four-pointed sparkle, 0.25 units.</summary>
    public Sprite Spark => later.Value.Spark;

    /// <summary>The beetle walking right, two leg frames.</summary>
    public IReadOnlyList<Sprite> Kumbang => later.Value.Kumbang;

    /// <summary>The spider on its thread (the thread runs up from the top edge), two leg frames.</summary>
    public IReadOnlyList<Sprite> Laba => later.Value.Laba;

    /// <summary>The bee flying right, wings up and down.</summary>
    public IReadOnlyList<Sprite> Lebah => later.Value.Lebah;

    /// <summary>The snail crawling right on a floor, two frames.</summary>
    public IReadOnlyList<Sprite> Siput => later.Value.Siput;

    /// <summary>The snail climbing up a wall on its right side (the floor picture turned a quarter), two frames.</summary>
    public IReadOnlyList<Sprite> SiputWall => later.Value.SiputWall;

    /// <summary>Puffy background clouds, three sizes (2, 1.7 and 1.4 units wide).</summary>
    public IReadOnlyList<Sprite> Clouds => later.Value.Clouds;

    /// <summary>The starting screen's hills, far (index 0) then near (index 1), 7.6 units wide, pivot at the bottom centre.</summary>
    public IReadOnlyList<Sprite> Hills { get; }

    /// <summary>Hat n (1..16) while the player falls; also its shop picture. Pivot at the hat's bottom centre.</summary>
    public Sprite HatNormal(int n) => later.Value.HatNormal[CheckHat(n) - 1];

    /// <summary>Hat n (1..16) while the player rises: lifted a little and tilted back.</summary>
    public Sprite HatJumping(int n) => later.Value.HatJumping[CheckHat(n) - 1];

    /// <summary>
    /// The sky of climb band 0 (day), 1 (sunset), 2 (dusk), 3 (night), 4 (space); higher bands clamp to space.
    /// Each is one view tall, and the top row of band k matches the bottom row of band k + 1, so bands can be
    /// stacked or cross-faded without a seam.
    /// </summary>
    public Sprite Sky(int band) => band <= 0 ? skyDay : later.Value.Skies[Math.Min(band, SkyBandCount - 1) - 1];

    /// <summary>A white glyph on a transparent ground, 0.75 units square, for tinting.</summary>
    public Sprite Icon(IconKind kind) => icons[kind];

    private static int CheckHat(int n) =>
        n is >= 1 and <= HatCount ? n : throw new ArgumentOutOfRangeException(nameof(n), n, "hats are numbered 1 to 16");

    private static Sprite Make(PixelImage image, string name, float pivotY = 0.5f, float ppu = PixelsPerUnit)
    {
        image.MarkChanged();
        return new Sprite(image, ppu, null, new Vector2(0.5f, pivotY), name);
    }

    private static Color Hex(string hex) => Color.Hex(hex);
}

/// <summary>The shared colours of the painted world.</summary>
internal static class Pal
{
    public static readonly Color Ink = Color.Hex("#3B2A4A");
    public static readonly Color Cream = Color.Hex("#FFF7E8");
    public static readonly Color White = Color.Hex("#FFFFFF");

    public static readonly Color Body = Color.Hex("#FF7E5F");
    public static readonly Color BodyLight = Color.Hex("#FFB49C");
    public static readonly Color BodyDark = Color.Hex("#DE5239");
    public static readonly Color Blush = Color.Hex("#FF5A7A");

    public static readonly Color Grass = Color.Hex("#7CCB4E");
    public static readonly Color GrassLight = Color.Hex("#B2EA7C");
    public static readonly Color GrassDark = Color.Hex("#4E9A32");
    public static readonly Color Soil = Color.Hex("#A8703F");
    public static readonly Color SoilDark = Color.Hex("#7A4B2A");

    public static readonly Color Wood = Color.Hex("#F0B865");
    public static readonly Color WoodDark = Color.Hex("#C9863D");
    public static readonly Color WoodLight = Color.Hex("#FFD993");

    public static readonly Color Mushroom = Color.Hex("#EC4A5E");
    public static readonly Color MushroomLight = Color.Hex("#FF8A95");
    public static readonly Color MushroomDark = Color.Hex("#B8283F");
    public static readonly Color Stem = Color.Hex("#F6E4C4");
    public static readonly Color StemDark = Color.Hex("#D9BE95");

    public static readonly Color Gold = Color.Hex("#FFC93C");
    public static readonly Color GoldLight = Color.Hex("#FFE9A0");
    public static readonly Color GoldDark = Color.Hex("#E8931A");

    public static readonly Color Sky = Color.Hex("#7EC8F2");
    public static readonly Color Purple = Color.Hex("#8A63D2");
    public static readonly Color Pink = Color.Hex("#FF8FB8");
    public static readonly Color Teal = Color.Hex("#3CC6B4");
    public static readonly Color Blue = Color.Hex("#4A8FE8");
    public static readonly Color Red = Color.Hex("#E8464E");
}
