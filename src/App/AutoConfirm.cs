using Engine;

namespace App;

/// <summary>
/// For scripted runs: presses the confirming button of the message box or the error box on the frame
/// after it appears, as a player who always agrees would.
/// </summary>
public sealed class AutoConfirm : Component
{
    /// <summary>Each box with the button to press once it shows; pressed again only after the box was hidden and shown anew.</summary>
    public required IReadOnlyList<(SceneObject Panel, Button Button)> Boxes { get; init; }

    private readonly HashSet<SceneObject> _shown = [];

    /// <summary>Presses the button of each box that has become visible since the last frame, and logs it.</summary>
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
