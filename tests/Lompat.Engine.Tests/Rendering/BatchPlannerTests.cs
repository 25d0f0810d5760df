using Lompat.Engine;

namespace Lompat.Engine.Tests.Rendering;

public sealed class BatchPlannerTests
{
    // Calls as "texture@x": each a 10×10 square at that x (y 0), so equal x means overlap.
    [Theory]
    [InlineData("A@0 B@20 A@40 B@60", "A@0 A@40 B@20 B@60")] // nothing overlaps: two batches
    [InlineData("A@0 B@0 A@0", "A@0 B@0 A@0")] // stacked: the order is the picture
    [InlineData("A@0 B@20 A@20", "A@0 B@20 A@20")] // the later A covers B, so it stays after it
    [InlineData("A@0 B@20 C@40 A@40", "A@0 B@20 C@40 A@40")] // blocked by C, the nearest in between
    [InlineData("A@0 B@20 C@40 A@60 B@80", "A@0 A@60 B@20 B@80 C@40")]
    [InlineData("A@0 B@0 C@20 B@40 A@20", "A@0 B@0 B@40 C@20 A@20")] // joins B past C, A waits for C
    [InlineData("A@0 B@10 A@20", "A@0 A@20 B@10")] // touching edges are no overlap
    public void Calls_move_ahead_only_past_calls_they_do_not_cover(string drawn, string expected)
    {
        var calls = drawn.Split(' ');
        var planner = new BatchPlanner();
        foreach (var call in calls)
        {
            var (texture, x) = Parse(call);
            planner.Add(texture, new RectF(x, 0, 10, 10));
        }

        var order = new List<string>();
        for (var g = 0; g < planner.GroupCount; g++)
        {
            for (var i = planner.FirstOf(g); i >= 0; i = planner.Next(i))
            {
                Assert.Equal(Parse(calls[i]).Texture, planner.TextureOf(g));
                order.Add(calls[i]);
            }
        }

        Assert.Equal(expected, string.Join(' ', order));
    }

    [Fact]
    public void Clear_starts_a_new_frame_and_grows_past_its_first_arrays()
    {
        var planner = new BatchPlanner();
        planner.Add(1, new RectF(0, 0, 10, 10));
        planner.Clear();
        Assert.Equal((0, 0), (planner.Count, planner.GroupCount));

        // Alternating textures, each call on the one before: nothing may merge.
        for (var i = 0; i < 200; i++)
        {
            planner.Add((uint)(i % 2), new RectF(i, 0, 10, 10));
        }

        Assert.Equal((200, 200), (planner.Count, planner.GroupCount));
        for (var g = 0; g < planner.GroupCount; g++)
        {
            Assert.Equal(g, planner.FirstOf(g));
            Assert.Equal(-1, planner.Next(g));
        }
    }

    private static (uint Texture, float X) Parse(string call)
    {
        var parts = call.Split('@');
        return ((uint)parts[0][0], float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
