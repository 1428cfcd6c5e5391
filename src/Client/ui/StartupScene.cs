using Engine;

/// <summary>
/// Builds the start-up scene: the updater's panels over a backdrop, the controller, and the launcher's
/// object, which stays inactive until the controller hands off. The caller gives the look. The panels are
/// laid out around the screen's centre in pixels of a 1280x720 screen and fitted to the real one on the
/// first frame: shrunk to fit a smaller screen, grown for one beyond 1920x1080; the backdrop's picture
/// covers the whole screen. Main thread only.
/// </summary>
public static class StartupScene
{
    // Room kept free around the panels when they are shrunk to fit a small screen.
    private const float FitMargin = 24;

    /// <summary>The objects a host or a scripted run needs to reach.</summary>
    public sealed record Parts(GameUpdater Updater, UpdaterPanels Panels, SceneObject LauncherObject, Button Confirm, Button Cancel, Button ErrorConfirm);

    /// <summary>Builds the scene into the current world, looking as <paramref name="look"/> says (default: the plain look).</summary>
    public static Parts Build(StartupLook? look = null)
    {
        look ??= new StartupLook();
        // The backdrop and every panel sit under the panels' object, so hiding it hides the whole updater.
        var panelsObject = new SceneObject("UpdaterPanels");
        var backdrop = new SceneObject("Backdrop", panelsObject);
        backdrop.AddComponent(new Image { Tint = look.BackdropColor });
        if (look.BackdropPicture is { } picture)
        {
            var cover = new SceneObject("Picture", backdrop);
            cover.AddComponent(new Image { Texture = picture });
            cover.AddComponent<UIMaskScale>();
        }
        var canvas = new SceneObject("Canvas", panelsObject);
        Label(canvas, "Title", look.Title, look.TitleSize, new Vector2(0, -215), 900, 80, look.TextColor);
        Label(canvas, "Subtitle", look.Subtitle, look.TextSize, new Vector2(0, -155), 900, 40, look.MutedTextColor);

        var progress = Panel(canvas, look, "ProgressPanel", 900, 130, new Vector2(0, 180));
        var progressLabel = Label(progress, "Message", "", look.TextSize, new Vector2(0, -30), 840, 36, look.MutedTextColor);
        var sliderObject = new SceneObject("Slider", progress);
        sliderObject.Transform.SetCentered(760, 22, new Vector2(-40, 22));
        var slider = sliderObject.AddComponent<Slider>();
        var percent = Label(progress, "Percent", "", look.TextSize, new Vector2(395, 22), 90, 36, look.TextColor);
        percent.Align = TextAlign.Right;

        var msgLabelPanel = Panel(canvas, look, "MsgLabelPanel", 900, 80, new Vector2(0, 180));
        var msgLabel = Label(msgLabelPanel, "Message", "", look.StatusSize, Vector2.Zero, 860, 60, look.TextColor);

        var msgBox = Panel(canvas, look, "MsgBox", 640, 300, new Vector2(0, 60));
        Label(msgBox, "Heading", look.MessageBoxHeading, look.HeadingSize, new Vector2(0, -105), 580, 44, look.TextColor);
        var msgBoxLabel = Label(msgBox, "Message", "", look.TextSize, new Vector2(0, -20), 580, 110, look.MutedTextColor);
        var cancel = ButtonWith(msgBox, look, "Cancel", look.CancelCaption, new Vector2(-140, 95), look.CancelButtonColor);
        var confirm = ButtonWith(msgBox, look, "Confirm", look.ConfirmCaption, new Vector2(140, 95), look.ConfirmButtonColor);

        var errorBox = Panel(canvas, look, "ErrorBox", 640, 300, new Vector2(0, 60));
        Label(errorBox, "Heading", look.ErrorBoxHeading, look.HeadingSize, new Vector2(0, -105), 580, 44, look.ErrorHeadingColor);
        var errorText = Label(errorBox, "Message", "", look.TextSize, new Vector2(0, -20), 580, 110, look.MutedTextColor);
        var errorConfirm = ButtonWith(errorBox, look, "Confirm", look.ErrorConfirmCaption, new Vector2(0, 95), look.ConfirmButtonColor);
        // The fitting shrinks first and grows second, both from the screen the first frame finds.
        canvas.AddComponent(new PanelFitScale { LayoutSize = Extent(canvas) });
        canvas.AddComponent<PanelAdaptScale>();

        var panels = new UpdaterPanels
        {
            slider = slider,
            m_progress = percent,
            m_progressLabel = progressLabel,
            m_errorText = errorText,
            m_msgLabel = msgLabel,
            m_msgBoxLabel = msgBoxLabel,
            msgboxtrans = msgBox,
            progresstrans = progress,
            msgLabeltrans = msgLabelPanel,
            errorboxtrans = errorBox,
        };
        panelsObject.AddComponent(panels);
        confirm.OnClick = panels._SureClick;
        errorConfirm.OnClick = panels._SureClick;
        cancel.OnClick = panels._CancelClick;

        var updater = new GameUpdater { updaterPanels = panels };
        var launcherObject = new SceneObject("GameLauncher", active: false);
        launcherObject.AddComponent(new GameLauncher { updaterPanels = panels, gameUpdater = updater });
        updater.gameLauncher = launcherObject;
        new SceneObject("GameUpdater").AddComponent(updater);

        return new Parts(updater, panels, launcherObject, confirm, cancel, errorConfirm);
    }

    // What the children need, each anchored at the centre: twice their farthest reach on each axis, with a margin.
    private static Vector2 Extent(SceneObject canvas)
    {
        float x = 0, y = 0;
        foreach (var child in canvas.Children)
        {
            var t = child.Transform;
            x = Math.Max(x, Math.Max(-t.OffsetMin.X, t.OffsetMax.X));
            y = Math.Max(y, Math.Max(-t.OffsetMin.Y, t.OffsetMax.Y));
        }
        return new Vector2(2 * (x + FitMargin), 2 * (y + FitMargin));
    }

    private static SceneObject Panel(SceneObject parent, StartupLook look, string name, float width, float height, Vector2 offset)
    {
        // Every panel starts hidden: the panels only ever hide the one that was current before.
        var panel = new SceneObject(name, parent, active: false);
        panel.Transform.SetCentered(width, height, offset);
        panel.AddComponent(new Panel { Background = look.PanelColor, CornerRadius = look.PanelCornerRadius, Border = look.PanelBorderColor });
        return panel;
    }

    private static Text Label(SceneObject parent, string name, string text, float size, Vector2 offset, float width, float height, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetCentered(width, height, offset);
        return (Text)obj.AddComponent(new Text { Value = text, FontSize = size, Color = color });
    }

    private static Button ButtonWith(SceneObject parent, StartupLook look, string name, string caption, Vector2 offset, Color? color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetCentered(220, 56, offset);
        var button = new Button();
        if (color is { } c) button.Background = c;
        obj.AddComponent(button);
        Label(obj, "Caption", caption, look.TextSize, Vector2.Zero, 200, 40, look.TextColor);
        return button;
    }
}
