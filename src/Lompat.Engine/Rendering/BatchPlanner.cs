namespace Lompat.Engine;

/// <summary>
/// Puts a frame's draw calls in an order that changes texture less often without changing what
/// ends up on screen: a call may move ahead of earlier calls only when it covers none of them, and
/// then joins the latest earlier group that draws from its texture. Each group becomes one batch of
/// the window library. Calls that overlap keep their order, so blending and layering are as drawn.
/// Reuses its arrays from frame to frame.
/// </summary>
public sealed class BatchPlanner
{
    private int[] next = new int[64];
    private Group[] groups = new Group[16];

    /// <summary>Calls planned since the last <see cref="Clear"/>.</summary>
    public int Count { get; private set; }

    public int GroupCount { get; private set; }

    public void Clear()
    {
        Count = 0;
        GroupCount = 0;
    }

    /// <summary>Plans the next call, drawn from <paramref name="texture"/> over <paramref name="bounds"/>; returns its number.</summary>
    public int Add(uint texture, RectF bounds)
    {
        var index = Count++;
        if (index == next.Length)
        {
            Array.Resize(ref next, next.Length * 2);
        }

        next[index] = -1;
        var target = -1;
        for (var g = GroupCount - 1; g >= 0; g--)
        {
            if (groups[g].Texture == texture)
            {
                target = g;
                break;
            }

            if (Overlaps(groups[g].Bounds, bounds))
            {
                break;
            }
        }

        if (target < 0)
        {
            if (GroupCount == groups.Length)
            {
                Array.Resize(ref groups, groups.Length * 2);
            }

            target = GroupCount++;
            groups[target] = new Group { Texture = texture, Bounds = bounds, First = index, Last = index };
            return index;
        }

        ref var group = ref groups[target];
        next[group.Last] = index;
        group.Last = index;
        group.Bounds = Union(group.Bounds, bounds);
        return index;
    }

    /// <summary>The first call of a group; groups are drawn in their order.</summary>
    public int FirstOf(int group) => groups[group].First;

    /// <summary>The call drawn after <paramref name="call"/> in its group, or -1.</summary>
    public int Next(int call) => next[call];

    public uint TextureOf(int group) => groups[group].Texture;

    /// <summary>Touching edges are no overlap: nothing of one is drawn over the other.</summary>
    private static bool Overlaps(RectF a, RectF b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    private static RectF Union(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }

    private struct Group
    {
        public uint Texture;
        public RectF Bounds;
        public int First;
        public int Last;
    }
}
