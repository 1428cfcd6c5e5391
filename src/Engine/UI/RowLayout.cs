namespace Engine;

/// <summary>
/// Places the shown children of its object side by side, centred on the object, <see cref="Gap"/> pixels
/// apart; each child keeps its width and its vertical placement. Hiding a child closes the row up, so a row
/// of buttons stays centred whichever of them a box shows. Applied by the layout pass; main thread.
/// </summary>
public sealed class RowLayout : Component
{
    /// <summary>Pixels between two neighbours, before scaling.</summary>
    public float Gap { get; set; } = 20;

    internal void Arrange()
    {
        var shown = SceneObject.Children.Where(c => c.ActiveSelf && !c.IsDestroyed).ToList();
        float total = shown.Sum(Width) + Gap * Math.Max(0, shown.Count - 1);
        float x = -total / 2;
        foreach (var child in shown)
        {
            var t = child.Transform;
            float width = Width(child);
            t.AnchorMin = t.AnchorMin with { X = 0.5f };
            t.AnchorMax = t.AnchorMax with { X = 0.5f };
            t.OffsetMin = t.OffsetMin with { X = x };
            t.OffsetMax = t.OffsetMax with { X = x + width };
            x += width + Gap;
        }
    }

    private static float Width(SceneObject child) => child.Transform.OffsetMax.X - child.Transform.OffsetMin.X;
}
