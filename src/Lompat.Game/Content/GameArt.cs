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

    private readonly Sprite[] hatNormal;
    private readonly Sprite[] hatJumping;
    private readonly Sprite[] sky;
    private readonly Dictionary<IconKind, Sprite> icons = new();

    private GameArt()
    {
        // Every picture is independent and painting is pure CPU work, so the set is painted in parallel.
        var jobs = new List<Func<Sprite>>();
        int Add(Func<Sprite> job)
        {
            jobs.Add(job);
            return jobs.Count - 1;
        }

        int[] AddAll(int count, Func<int, Sprite> job) => Enumerable.Range(0, count).Select(i => Add(() => job(i))).ToArray();

        var player = AddAll(3, i => PaintPlayer((PlayerPose)i));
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
        var skies = AddAll(SkyBandCount, PaintSky);
        var clouds = AddAll(3, PaintCloud);
        var hills = AddAll(2, PaintHill);
        var kinds = Enum.GetValues<IconKind>();
        var iconJobs = AddAll(kinds.Length, i => PaintIcon(kinds[i]));

        var done = new Sprite[jobs.Count];
        Parallel.For(0, jobs.Count, i => done[i] = jobs[i]());
        Sprite[] Pick(int[] ids) => ids.Select(i => done[i]).ToArray();

        (PlayerNormal, PlayerJumping, PlayerHit) = (done[player[0]], done[player[1]], done[player[2]]);
        (PlatformNormal, PlatformHit, PlatformFragile, PlatformJamur, PlatformJamurHit) =
            (done[platforms[0]], done[platforms[1]], done[platforms[2]], done[platforms[3]], done[platforms[4]]);
        PlatformBreakFrames = Pick(breaks);
        hatNormal = Pick(hats);
        hatJumping = Pick(hatsUp);
        (Star, Dust, Firefly, Spark) = (done[pickups[0]], done[pickups[1]], done[pickups[2]], done[pickups[3]]);
        Kumbang = Pick(kumbang);
        Laba = Pick(laba);
        Lebah = Pick(lebah);
        Siput = Pick(siput);
        SiputWall = Pick(siputWall);
        sky = Pick(skies);
        Clouds = Pick(clouds);
        Hills = Pick(hills);
        for (var i = 0; i < kinds.Length; i++)
        {
            icons[kinds[i]] = done[iconJobs[i]];
        }

        All = done;
    }

    /// <summary>Every sprite of the set, for preloading textures or checking the set as a whole.</summary>
    public IReadOnlyList<Sprite> All { get; }

    /// <summary>The one set of pictures of this process, painted on first use.</summary>
    public static GameArt Instance => Shared.Value;

    /// <summary>The character while falling: arms out, eyes wide. About 0.94 units square, the body 0.7 wide.</summary>
    public Sprite PlayerNormal { get; }

    /// <summary>The character while rising: stretched, arms up, happy eyes.</summary>
    public Sprite PlayerJumping { get; }

    /// <summary>The character after the game is over for it: squashed, greyed, dizzy eyes.</summary>
    public Sprite PlayerHit { get; }

    /// <summary>A grassy plain platform, 1.41 × 0.375 units.</summary>
    public Sprite PlatformNormal { get; }

    /// <summary>The plain platform while touched: pressed down and brighter, same size and pivot.</summary>
    public Sprite PlatformHit { get; }

    /// <summary>A cracked wooden plank that breaks, same size and pivot as the plain one.</summary>
    public Sprite PlatformFragile { get; }

    /// <summary>
    /// The fragile plank breaking, four frames (cracking, splitting, falling, almost gone); 1.41 × 0.75 units with the
    /// plank in the top half, pivoted so the unbroken plank lines up with <see cref="PlatformFragile"/>.
    /// </summary>
    public IReadOnlyList<Sprite> PlatformBreakFrames { get; }

    /// <summary>A red mushroom cap on a short stem, 1.41 × 0.56 units, pivoted so the cap lines up with the plain platform.</summary>
    public Sprite PlatformJamur { get; }

    /// <summary>The mushroom while touched: the cap squashed and brighter.</summary>
    public Sprite PlatformJamurHit { get; }

    /// <summary>A gold star pickup, 0.56 units square.</summary>
    public Sprite Star { get; }

    /// <summary>A soft cream puff particle, 0.375 units.</summary>
    public Sprite Dust { get; }

    /// <summary>A glowing yellow-green dot, 0.25 units.</summary>
    public Sprite Firefly { get; }

    /// <summary>A small white four-pointed sparkle, 0.25 units.</summary>
    public Sprite Spark { get; }

    /// <summary>The beetle walking right, two leg frames.</summary>
    public IReadOnlyList<Sprite> Kumbang { get; }

    /// <summary>The spider on its thread (the thread runs up from the top edge), two leg frames.</summary>
    public IReadOnlyList<Sprite> Laba { get; }

    /// <summary>The bee flying right, wings up and down.</summary>
    public IReadOnlyList<Sprite> Lebah { get; }

    /// <summary>The snail crawling right on a floor, two frames.</summary>
    public IReadOnlyList<Sprite> Siput { get; }

    /// <summary>The snail climbing up a wall on its right side (the floor picture turned a quarter), two frames.</summary>
    public IReadOnlyList<Sprite> SiputWall { get; }

    /// <summary>Puffy background clouds, three sizes (2, 1.7 and 1.4 units wide).</summary>
    public IReadOnlyList<Sprite> Clouds { get; }

    /// <summary>The starting screen's hills, far (index 0) then near (index 1), 7.6 units wide, pivot at the bottom centre.</summary>
    public IReadOnlyList<Sprite> Hills { get; }

    /// <summary>Hat n (1..16) while the player falls; also its shop picture. Pivot at the hat's bottom centre.</summary>
    public Sprite HatNormal(int n) => hatNormal[CheckHat(n) - 1];

    /// <summary>Hat n (1..16) while the player rises: lifted a little and tilted back.</summary>
    public Sprite HatJumping(int n) => hatJumping[CheckHat(n) - 1];

    /// <summary>
    /// The sky of climb band 0 (day), 1 (sunset), 2 (dusk), 3 (night), 4 (space); higher bands clamp to space.
    /// Each is one view tall, and the top row of band k matches the bottom row of band k + 1, so bands can be
    /// stacked or cross-faded without a seam.
    /// </summary>
    public Sprite Sky(int band) => sky[Math.Clamp(band, 0, SkyBandCount - 1)];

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
