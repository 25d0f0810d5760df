/*
 * Checks how a pool of template copies caps its idle ones, in one test that takes three copies,
 * puts all three away under a limit of two and takes three again.
 */
using System.Numerics;
using Lompat.Engine;
using Lompat.Game.Gameplay;

namespace Lompat.Game.Tests.Gameplay;

public class TemplatePoolTests
{
    [Fact]
    public void Copies_put_away_beyond_the_limit_are_destroyed_and_the_waiting_ones_are_taken_first()
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var keeper = rt.CreateObject("Keeper");
        var holder = rt.CreateObject("Holder");
        var pool = new TemplatePool(new Template("Piece", r => r.CreateObject("Piece")), keeper, maxIdle: 2);
        var copies = Enumerable.Range(0, 3).Select(i => pool.Take(rt, holder, Vector2.Zero, out _)).ToList();
        rt.Step(1f / 60f);

        foreach (var c in copies)
        {
            pool.Put(c);
        }

        rt.Step(1f / 60f);
        Assert.Equal(2, pool.IdleCount);
        Assert.All(copies.Take(2), c => Assert.Same(keeper, c.Parent));
        Assert.All(copies.Take(2), c => Assert.False(c.ActiveSelf));
        Assert.True(copies[2].IsDestroyed);

        // ToList runs the three takes once, here; left lazy, each assertion below would take from
        // the pool again.
        var again = Enumerable.Range(0, 3).Select(i => (Obj: pool.Take(rt, holder, new Vector2(1f, 2f), out var reused), Reused: reused)).ToList();
        Assert.Equal([true, true, false], again.Select(a => a.Reused));
        // Copies 0 and 1 are waiting and the last one put away comes out first, so the order is 1,
        // 0; the third take finds none waiting and gets a new copy.
        Assert.Equal(copies.Take(2).Reverse(), again.Take(2).Select(a => a.Obj));
        Assert.All(again, a => Assert.True(a.Obj.ActiveSelf && a.Obj.Parent == holder && a.Obj.Transform.Position == new Vector2(1f, 2f)));
    }
}
