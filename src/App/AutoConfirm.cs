using Engine;

namespace App;

/// <summary>
/// For scripted runs: presses the confirming button of the message box or the error box on the frame
/// after it appears, as a player who always agrees would.
/// </summary>
public sealed class AutoConfirm : Component
{
    public required IReadOnlyList<(SceneObject Panel, Button Button)> Boxes { get; init; }

    private readonly HashSet<SceneObject> _shown = [];

    protected override void OnUpdate()
    {
        foreach (var (panel, button) in Boxes)
        {
            if (!panel.ActiveInHierarchy)
            {
                _shown.Remove(panel);
                continue;
            }
            if (!_shown.Add(panel)) continue;
            Log.Info($"auto-confirm: pressing {panel.Name}/{button.SceneObject.Name}");
            button.Click();
        }
    }
}
