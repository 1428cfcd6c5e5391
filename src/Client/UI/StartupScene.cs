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
    public sealed record Parts(GameUpdater Updater, UpdaterPanels Panels, SceneObject LauncherObject, Button Confirm, Button Cancel,
        Button ErrorConfirm, Button ErrorRetry, Button ErrorPlay, QuitConfirmation QuitQuestion, Button KeepGoing, Button QuitNow, Button Stop);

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

        // The bar spans the panel; the progress line and the percentage share the row below it, side by side.
        var progress = Panel(canvas, look, "ProgressPanel", 900, 150, new Vector2(0, 180));
        // The message keeps clear of the Stop button at the row's right end, which a download that retries shows.
        var progressLabel = Label(progress, "Message", "", look.TextSize, new Vector2(0, -44), 600, 36, look.MutedTextColor);
        var stop = ButtonWith(progress, look, "Stop", look.StopCaption, new Vector2(335, -44), look.CancelButtonColor, 150, 40);
        stop.SceneObject.SetActive(false);
        var sliderObject = new SceneObject("Slider", progress);
        sliderObject.Transform.SetCentered(840, 22, new Vector2(0, -4));
        var slider = sliderObject.AddComponent<Slider>();
        var progressDetail = Label(progress, "Detail", "", look.TextSize, new Vector2(-110, 38), 620, 32, look.MutedTextColor);
        progressDetail.Align = TextAlign.Left;
        var percent = Label(progress, "Percent", "", look.TextSize, new Vector2(320, 38), 200, 32, look.TextColor);
        percent.Align = TextAlign.Right;

        var msgLabelPanel = Panel(canvas, look, "MsgLabelPanel", 900, 80, new Vector2(0, 180));
        var msgLabel = Label(msgLabelPanel, "Message", "", look.StatusSize, Vector2.Zero, 860, 60, look.TextColor);

        var msgBox = Panel(canvas, look, "MsgBox", 640, 300, new Vector2(0, 60));
        Label(msgBox, "Heading", look.MessageBoxHeading, look.HeadingSize, new Vector2(0, -105), 580, 44, look.TextColor);
        var msgBoxLabel = Label(msgBox, "Message", "", look.TextSize, new Vector2(0, -37), 580, 76, look.MutedTextColor);
        var msgBoxDetail = Label(msgBox, "Detail", "", look.TextSize, new Vector2(0, 26), 580, 36, look.TextColor);
        var cancel = ButtonWith(msgBox, look, "Cancel", look.CancelCaption, new Vector2(-140, 95), look.CancelButtonColor);
        var confirm = ButtonWith(msgBox, look, "Confirm", look.ConfirmCaption, new Vector2(140, 95), look.ConfirmButtonColor);

        var errorBox = Panel(canvas, look, "ErrorBox", 700, 320, new Vector2(0, 60));
        Label(errorBox, "Heading", look.ErrorBoxHeading, look.HeadingSize, new Vector2(0, -115), 640, 44, look.ErrorHeadingColor);
        var errorText = Label(errorBox, "Message", "", look.TextSize, new Vector2(0, -20), 640, 130, look.MutedTextColor);
        // Quit, Retry and Play stay centred in their row whichever of them the box shows.
        var errorButtons = new SceneObject("Buttons", errorBox);
        errorButtons.Transform.SetCentered(660, 56, new Vector2(0, 105));
        errorButtons.AddComponent(new RowLayout { Gap = 24 });
        var errorConfirm = ButtonWith(errorButtons, look, "Confirm", look.ErrorConfirmCaption, Vector2.Zero, look.CancelButtonColor, 190);
        var errorRetry = ButtonWith(errorButtons, look, "Retry", look.RetryCaption, Vector2.Zero, look.ConfirmButtonColor, 190);
        var errorPlay = ButtonWith(errorButtons, look, "Play", look.PlayCaption, Vector2.Zero, look.ConfirmButtonColor, 190);

        // The question on closing during an update lies over everything, shading the whole screen; its panel
        // is fitted as the others are.
        var quitBox = new SceneObject("QuitBox", panelsObject, active: false);
        quitBox.AddComponent(new Image { Tint = look.ShadeColor });
        var quitCanvas = new SceneObject("Canvas", quitBox);
        // Above the progress panel, which goes on showing below it. Its Quit is on the left, as in the other boxes.
        var quitPanel = Panel(quitCanvas, look, "Box", 640, 300, new Vector2(0, -30));
        quitPanel.SetActive(true);
        Label(quitPanel, "Heading", look.QuitHeading, look.HeadingSize, new Vector2(0, -105), 580, 44, look.TextColor);
        var quitText = Label(quitPanel, "Message", "", look.TextSize, new Vector2(0, -25), 580, 100, look.MutedTextColor);
        var quitButtons = new SceneObject("Buttons", quitPanel);
        quitButtons.Transform.SetCentered(600, 56, new Vector2(0, 95));
        quitButtons.AddComponent(new RowLayout { Gap = 24 });
        var quitNow = ButtonWith(quitButtons, look, "Quit", look.QuitCaption, Vector2.Zero, look.CancelButtonColor);
        var keepGoing = ButtonWith(quitButtons, look, "KeepGoing", look.KeepGoingCaption, Vector2.Zero, look.ConfirmButtonColor);

        var room = Extent([canvas, quitCanvas]);
        Fit(canvas, room);
        Fit(quitCanvas, room);

        var panels = new UpdaterPanels
        {
            slider = slider,
            m_progress = percent,
            m_progressLabel = progressLabel,
            m_errorText = errorText,
            m_msgLabel = msgLabel,
            m_msgBoxLabel = msgBoxLabel,
            m_progressDetail = progressDetail,
            m_msgBoxDetail = msgBoxDetail,
            errorCancelButton = errorRetry.SceneObject,
            errorPlayButton = errorPlay.SceneObject,
            progressStopButton = stop.SceneObject,
            msgboxtrans = msgBox,
            progresstrans = progress,
            msgLabeltrans = msgLabelPanel,
            errorboxtrans = errorBox,
        };
        panelsObject.AddComponent(panels);
        confirm.OnClick = panels._SureClick;
        errorConfirm.OnClick = panels._SureClick;
        cancel.OnClick = panels._CancelClick;
        errorRetry.OnClick = panels._CancelClick;
        errorPlay.OnClick = panels._PlayClick;
        stop.OnClick = panels._StopClick;

        var updater = new GameUpdater { updaterPanels = panels };
        var launcherObject = new SceneObject("GameLauncher", active: false);
        launcherObject.AddComponent(new GameLauncher { updaterPanels = panels, gameUpdater = updater });
        updater.gameLauncher = launcherObject;
        new SceneObject("GameUpdater").AddComponent(updater);
        var quitQuestion = new QuitConfirmation { updater = updater, box = quitBox, message = quitText, buttons = quitButtons };
        new SceneObject("QuitConfirmation").AddComponent(quitQuestion);
        keepGoing.OnClick = quitQuestion.KeepGoing;
        quitNow.OnClick = quitQuestion.Quit;

        return new Parts(updater, panels, launcherObject, confirm, cancel, errorConfirm, errorRetry, errorPlay, quitQuestion, keepGoing, quitNow, stop);
    }

    // What the canvases' children need, each anchored at the centre: twice their farthest reach on each axis, with a margin.
    private static Vector2 Extent(IEnumerable<SceneObject> canvases)
    {
        float x = 0, y = 0;
        foreach (var child in canvases.SelectMany(c => c.Children))
        {
            var t = child.Transform;
            x = Math.Max(x, Math.Max(-t.OffsetMin.X, t.OffsetMax.X));
            y = Math.Max(y, Math.Max(-t.OffsetMin.Y, t.OffsetMax.Y));
        }
        return new Vector2(2 * (x + FitMargin), 2 * (y + FitMargin));
    }

    // The fitting shrinks first and grows second, both from the screen the first frame finds.
    private static void Fit(SceneObject canvas, Vector2 room)
    {
        canvas.AddComponent(new PanelFitScale { LayoutSize = room });
        canvas.AddComponent<PanelAdaptScale>();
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

    private static Button ButtonWith(SceneObject parent, StartupLook look, string name, string caption, Vector2 offset, Color? color, float width = 220, float height = 56)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetCentered(width, height, offset);
        var button = new Button();
        if (color is { } c) button.Background = c;
        obj.AddComponent(button);
        Label(obj, "Caption", caption, look.TextSize, Vector2.Zero, width - 20, 40, look.TextColor);
        return button;
    }
}
