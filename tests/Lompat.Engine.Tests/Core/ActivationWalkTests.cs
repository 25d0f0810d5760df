namespace Lompat.Engine.Tests.Core;

/// <summary>
/// An activation change walks the live component and child lists; these notices change those lists
/// while the walk is on them, and every component must still end in the state its object asks for,
/// activated once.
/// </summary>
public class ActivationWalkTests
{
    /// <summary>Runs its deed on its first activation only.</summary>
    private sealed class OnFirstActivation(Action<GameObject> deed) : Component
    {
        private bool done;

        protected internal override void OnActivated()
        {
            if (!done)
            {
                done = true;
                deed(GameObject);
            }
        }
    }

    public static TheoryData<string> Deeds => new()
    {
        "takes away the next sibling",
        "takes away the earlier sibling",
        "takes away itself",
        "adds a sibling",
        "adds a component to its own object",
        "destroys the next sibling",
        "deactivates the parent",
    };

    [Theory]
    [MemberData(nameof(Deeds))]
    public void A_notice_that_changes_the_hierarchy_leaves_every_component_in_its_state(string deed)
    {
        var rt = new GameRuntime(new MemorySettingsStore(), Log.Captured());
        var calls = new List<string>();
        var elsewhere = rt.CreateObject("elsewhere");
        var parent = rt.CreateObject("parent");
        parent.SetActive(false);

        // Children a, b, c, d; b's first activation does the deed.
        var children = new[] { "a", "b", "c", "d" }.Select(n => parent.CreateChild(n)).ToArray();
        foreach (var child in children)
        {
            child.AddComponent(new Recorder { Calls = calls, Label = child.Name });
            child.CreateChild(child.Name + "1").AddComponent(new Recorder { Calls = calls, Label = child.Name + "1" });
        }

        children[1].AddComponent(new OnFirstActivation(self =>
        {
            var siblings = self.Parent!.Children;
            switch (deed)
            {
                case "takes away the next sibling":
                    children[2].SetParent(elsewhere);
                    break;
                case "takes away the earlier sibling":
                    children[0].SetParent(elsewhere);
                    break;
                case "takes away itself":
                    self.SetParent(elsewhere);
                    break;
                case "adds a sibling":
                    self.Parent.CreateChild("e").AddComponent(new Recorder { Calls = calls, Label = "e" });
                    break;
                case "adds a component to its own object":
                    self.AddComponent(new Recorder { Calls = calls, Label = "b+" });
                    break;
                case "destroys the next sibling":
                    rt.Destroy(siblings[2]);
                    break;
                case "deactivates the parent":
                    self.Parent.SetActive(false);
                    break;
            }
        }));

        parent.SetActive(true);

        // Each recorder was activated once and is active exactly when its object is.
        foreach (var r in AllRecorders(rt))
        {
            var label = ((Recorder)r).Label;
            var activated = calls.Count(c => c == label + ".activated");
            var deactivated = calls.Count(c => c == label + ".deactivated");
            var shouldBeActive = r.GameObject.ActiveInHierarchy && !r.GameObject.IsDestroyed;
            Assert.True(activated <= 1, $"{label} activated {activated} times ({deed})");
            Assert.True(shouldBeActive == (activated - deactivated == 1), $"{label}: active {shouldBeActive}, calls {string.Join(' ', calls)} ({deed})");
        }

        // The walk itself met every component still under the parent, deed or not.
        if (deed != "deactivates the parent")
        {
            foreach (var r in AllRecorders(rt).Where(r => r.GameObject.Root == parent && !r.GameObject.IsDestroyed))
            {
                Assert.Contains(((Recorder)r).Label + ".activated", calls);
            }
        }
    }

    private static IEnumerable<Component> AllRecorders(GameRuntime rt) =>
        rt.Lifecycle.Components.Where(c => c is Recorder);
}
