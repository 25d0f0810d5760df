using System.Numerics;
using System.Reflection;
using System.Text;
using Lompat.Engine;
using Lompat.Game.Gameplay;
using Lompat.Game.Gameplay.Level;
using Lompat.Game.Menus;
using Lompat.Game.Scenes;

namespace Lompat.Game.Tests.Gameplay;

/// <summary>
/// An enemy or star taken again from its pool must play exactly as a fresh copy: two games of one
/// seed, one making every piece fresh and one reusing them, are compared frame by frame, field by
/// field, over the column and the character.
/// </summary>
public class PieceReuseTests
{
    private const int Frames = 4000;

    // Caches worked out again when needed (the star's lookups of its children among them), counters that only need to be unique or ordered (the
    // reusing game made its ready copies first, so its counts run ahead), and links to other objects.
    private static readonly HashSet<string> NotCompared =
    [
        "physicsId", "attachIndex", "order", "playVersion", "keptBody", "keptBodyVersion", "seenThrough", "seenThroughVersion",
        "particles", "hooks", "idlePiecesPerKind", "piecePools", "sprite", "burst",
    ];

    [Theory]
    [InlineData(7)]
    [InlineData(2)]
    public void A_climb_with_reused_enemies_and_stars_matches_one_with_fresh_copies_frame_for_frame(int seed)
    {
        var fresh = NewGame(seed, reuse: false);
        var reused = NewGame(seed, reuse: true);
        for (var frame = 0; frame < Frames; frame++)
        {
            fresh.Step(GameWorld.Dt);
            reused.Step(GameWorld.Dt);
            var a = Snapshot(fresh);
            var b = Snapshot(reused);
            if (a != b)
            {
                var (la, lb) = (a.Split('\n'), b.Split('\n'));
                var line = Enumerable.Range(0, Math.Min(la.Length, lb.Length)).FirstOrDefault(i => la[i] != lb[i], Math.Min(la.Length, lb.Length) - 1);
                Assert.Fail($"seed {seed}, frame {frame}: fresh\n{la[line]}\nreused\n{lb[line]}");
            }
        }

        var freshPools = Generator(fresh).PiecePools.Values.ToList();
        var reusedPools = Generator(reused).PiecePools.Values.ToList();
        Assert.All(freshPools, p => Assert.Equal(0, p.Reused));
        Assert.True(reusedPools.Sum(p => p.Reused) >= 20, "the stretch should reuse pieces");
        Assert.Equal(0, reusedPools.Sum(p => p.Made));
        Assert.Equal(Generator(fresh).PlatformId, Generator(reused).PlatformId);
    }

    private static GameRuntime NewGame(int seed, bool reuse)
    {
        var settings = new MemorySettingsStore();
        settings.SetInt(SettingsKeys.Highscore, 1); // straight to the countdown
        var rt = new GameRuntime(settings, Log.Captured());
        LompatGame.Install(rt);
        rt.Random.Seed(seed);
        Autopilot.Enable(rt);
        rt.Scenes.Load(MainSceneBuilder.SceneName);
        rt.Step(GameWorld.Dt); // built, not started yet
        if (!reuse)
        {
            Generator(rt).idlePiecesPerKind = 0;
        }

        return rt;
    }

    private static LevelGenerator Generator(GameRuntime rt) => rt.FindComponent<LevelGenerator>()!;

    private static string Snapshot(GameRuntime rt)
    {
        var sb = new StringBuilder();
        var player = rt.Find(MainSceneNames.Player);
        if (player != null)
        {
            Write(player, sb, "");
        }

        var generator = rt.FindComponent<LevelGenerator>();
        if (generator != null)
        {
            Write(generator.GameObject, sb, "");
        }

        return sb.ToString();
    }

    // Every active object of the tree in order: its place, then each component's state and fields.
    private static void Write(GameObject obj, StringBuilder sb, string indent)
    {
        if (!obj.ActiveSelf)
        {
            return;
        }

        var t = obj.Transform;
        sb.Append(indent).Append(obj.Name).Append(' ').Append(Bits(t.LocalPosition)).Append(' ').Append(Bits(t.LocalScale)).Append('\n');
        foreach (var c in obj.Components)
        {
            sb.Append(indent).Append("  ").Append(c.GetType().Name).Append(' ').Append(c.LifecycleState).Append(c.Enabled ? "" : " off").Append(':');
            for (var type = c.GetType(); type != null && type != typeof(object); type = type.BaseType)
            {
                foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
                {
                    if (!NotCompared.Contains(f.Name))
                    {
                        WriteField(sb, f.Name, f.FieldType, f.GetValue(c));
                    }
                }
            }

            sb.Append('\n');
        }

        foreach (var child in obj.Children)
        {
            Write(child, sb, indent + "  ");
        }
    }

    private static void WriteField(StringBuilder sb, string name, Type type, object? value)
    {
        sb.Append(' ').Append(name).Append('=');
        switch (value)
        {
            case null:
                sb.Append("null");
                break;
            case float f:
                sb.Append(BitConverter.SingleToInt32Bits(f).ToString("x"));
                break;
            case Vector2 v:
                sb.Append(Bits(v));
                break;
            case System.Collections.ICollection col:
                sb.Append('#').Append(col.Count);
                break;
            default:
                // Values are written out; a link to another object only says that it is set.
                sb.Append(type.IsValueType ? value.ToString() : "set");
                break;
        }
    }

    private static string Bits(Vector2 v) => $"{BitConverter.SingleToInt32Bits(v.X):x},{BitConverter.SingleToInt32Bits(v.Y):x}";
}
