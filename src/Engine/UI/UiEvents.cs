namespace Engine;

/// <summary>Turns this frame's mouse click into a press of the top-most button under the pointer.</summary>
internal static class UiEvents
{
    public static void DispatchClicks()
    {
        if (!Input.MouseClicked) return;
        var hit = UiLayout.Layout().OfType<Button>().LastOrDefault(b => b.ScreenRect.Contains(Input.MousePosition));
        if (hit is null) return;
        try { hit.Click(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
