using Lompat.Engine;
using Lompat.Engine.Transitions;

namespace Lompat.Game.Menus;

/// <summary>Runs an action when one of its keys is pressed: Escape as the back control, Enter to submit.</summary>
public sealed class KeyShortcut : Component
{
    public Key[] keys = [];
    public Action? action;

    protected override void OnFrame()
    {
        // A screen on its way out behind a fade takes no more keys.
        if (action == null || SceneFade.IsRunning(Runtime))
        {
            return;
        }

        foreach (var key in keys)
        {
            if (Runtime.Input.WasPressed(key))
            {
                action();
                return;
            }
        }
    }

    /// <summary>Adds a shortcut to an object.</summary>
    public static KeyShortcut On(GameObject obj, Action action, params Key[] keys) =>
        obj.AddComponent(new KeyShortcut { keys = keys, action = action });
}
