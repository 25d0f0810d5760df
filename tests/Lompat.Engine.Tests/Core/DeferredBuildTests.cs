using Lompat.Engine;

namespace Lompat.Engine.Tests.Core;

public class DeferredBuildTests
{
    private static GameRuntime NewRuntime() => new(new MemorySettingsStore(), Log.Captured());

    /// <summary>Notes in its activation whether the object's child "Row" is there, as a pose animation needs it.</summary>
    private sealed class RowProbe : Component
    {
        public readonly List<bool> RowThereAtActivation = new();

        protected internal override void OnActivated() => RowThereAtActivation.Add(GameObject.Find("Row") != null);
    }

    [Fact]
    public void Contents_are_built_once_at_the_first_show_and_live_like_contents_built_with_the_scene()
    {
        var rt = NewRuntime();
        var eagerCalls = new List<string>();
        var deferredCalls = new List<string>();

        // The same row twice: built with its hidden panel, and built by the panel's first show.
        var eager = rt.CreateObject("Eager");
        eager.SetActive(false);
        eager.CreateChild("Row").AddComponent(new Recorder { Calls = eagerCalls, Label = "row" });

        var builds = 0;
        var panel = rt.CreateObject("Panel");
        panel.SetActive(false);
        panel.AddComponent(new DeferredBuild(p =>
        {
            builds++;
            var row = p.CreateChild("Row").AddComponent(new Recorder { Label = "row" });
            row.Calls = deferredCalls; // written after attaching: its notices must come after this
        }));
        var probe = panel.AddComponent(new RowProbe());

        rt.Step(1 / 60f);
        Assert.Equal(0, builds);
        Assert.Empty(panel.Children);

        // Shown in the middle of a frame, as a game shows its dialogs.
        var show = true;
        rt.CreateObject("Shower").AddComponent(new ActionOnFrame(() =>
        {
            if (show)
            {
                eager.SetActive(true);
                panel.SetActive(true);
                show = false;
            }
        }));
        rt.Step(1 / 60f);
        Assert.Equal(1, builds);
        Assert.Equal(new[] { "row.created", "row.activated" }, deferredCalls);
        Assert.True(panel.Find("Row")!.ActiveInHierarchy);
        Assert.Equal(new[] { true }, probe.RowThereAtActivation);

        rt.Step(1 / 60f);
        Assert.Equal(eagerCalls, deferredCalls);
        Assert.Equal(new[] { "row.created", "row.activated", "row.start" }, deferredCalls.Take(3));
        Assert.Contains("row.frame", deferredCalls);
        var seen = deferredCalls.Count;

        // Hidden and shown again: the same row comes back, nothing is built a second time.
        panel.SetActive(false);
        panel.SetActive(true);
        Assert.Equal(1, builds);
        Assert.Single(panel.Children);
        Assert.Equal(new[] { "row.deactivated", "row.activated" }, deferredCalls.Skip(seen));
        Assert.True(panel.GetComponent<DeferredBuild>()!.IsBuilt);
    }

    [Fact]
    public void A_panel_destroyed_before_it_ever_showed_builds_nothing()
    {
        var rt = NewRuntime();
        var builds = 0;
        var panel = rt.CreateObject("Panel");
        panel.SetActive(false);
        var deferred = panel.AddComponent(new DeferredBuild(p =>
        {
            builds++;
            p.CreateChild("Row");
        }));

        rt.Destroy(panel);
        rt.Step(1 / 60f);

        Assert.Equal(0, builds);
        Assert.False(deferred.IsBuilt);
        Assert.Equal(0, rt.ObjectCount);
    }
}
