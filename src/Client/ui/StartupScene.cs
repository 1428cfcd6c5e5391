using Engine;


/// <summary>
/// Builds the start-up scene: the updater's panels over a backdrop, the controller, and the launcher's
/// object, which stays inactive until the controller hands off. Laid out for 1280x720; panels stay centred.
/// </summary>
public static class StartupScene
{
    private static readonly Color Backdrop = new(0.07f, 0.08f, 0.12f, 1);
    private static readonly Color PanelColor = new(0.13f, 0.15f, 0.21f, 0.96f);
    private static readonly Color Muted = new(0.75f, 0.78f, 0.85f, 1);

    /// <summary>The objects a host or a scripted run needs to reach.</summary>
    public sealed record Parts(GameUpdater Updater, UpdaterPanels Panels, SceneObject LauncherObject, Button Confirm, Button Cancel, Button ErrorConfirm);

    public static Parts Build()
    {
        // The backdrop and every panel sit under the panels' object, so hiding it hides the whole updater.
        var panelsObject = new SceneObject("UpdaterPanels");
        var canvas = new SceneObject("Canvas", panelsObject);
        canvas.AddComponent(new Image { Tint = Backdrop });
        Label(canvas, "Title", "BRICK BREAKER", 56, new Vector2(0, -215), 900, 80, Color.White);
        Label(canvas, "Subtitle", "Getting the game ready", 22, new Vector2(0, -155), 900, 40, Muted);

        var progress = Panel(canvas, "ProgressPanel", 900, 130, new Vector2(0, 180));
        var progressLabel = Label(progress, "Message", "", 22, new Vector2(0, -30), 840, 36, Muted);
        var sliderObject = new SceneObject("Slider", progress);
        sliderObject.Transform.SetCentered(760, 22, new Vector2(-40, 22));
        var slider = sliderObject.AddComponent<Slider>();
        var percent = Label(progress, "Percent", "", 22, new Vector2(395, 22), 90, 36, Color.White);
        percent.Align = TextAlign.Right;

        var msgLabelPanel = Panel(canvas, "MsgLabelPanel", 900, 80, new Vector2(0, 180));
        var msgLabel = Label(msgLabelPanel, "Message", "", 24, Vector2.Zero, 860, 60, Color.White);

        var msgBox = Panel(canvas, "MsgBox", 640, 300, new Vector2(0, 60));
        Label(msgBox, "Heading", "Update", 30, new Vector2(0, -105), 580, 44, Color.White);
        var msgBoxLabel = Label(msgBox, "Message", "", 22, new Vector2(0, -20), 580, 110, Muted);
        var cancel = ButtonWith(msgBox, "Cancel", "Not now", new Vector2(-140, 95), new Color(0.32f, 0.34f, 0.4f, 1));
        var confirm = ButtonWith(msgBox, "Confirm", "Download", new Vector2(140, 95), null);

        var errorBox = Panel(canvas, "ErrorBox", 640, 300, new Vector2(0, 60));
        Label(errorBox, "Heading", "Something went wrong", 30, new Vector2(0, -105), 580, 44, new Color(1f, 0.55f, 0.5f, 1));
        var errorText = Label(errorBox, "Message", "", 22, new Vector2(0, -20), 580, 110, Muted);
        var errorConfirm = ButtonWith(errorBox, "Confirm", "OK", new Vector2(0, 95), null);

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

    private static SceneObject Panel(SceneObject parent, string name, float width, float height, Vector2 offset)
    {
        // Every panel starts hidden: the panels only ever hide the one that was current before.
        var panel = new SceneObject(name, parent, active: false);
        panel.Transform.SetCentered(width, height, offset);
        panel.AddComponent(new Panel { Background = PanelColor, CornerRadius = 14, Border = new Color(1, 1, 1, 0.08f) });
        return panel;
    }

    private static Text Label(SceneObject parent, string name, string text, float size, Vector2 offset, float width, float height, Color color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetCentered(width, height, offset);
        return (Text)obj.AddComponent(new Text { Value = text, FontSize = size, Color = color });
    }

    private static Button ButtonWith(SceneObject parent, string name, string caption, Vector2 offset, Color? color)
    {
        var obj = new SceneObject(name, parent);
        obj.Transform.SetCentered(220, 56, offset);
        var button = new Button();
        if (color is { } c) button.Background = c;
        obj.AddComponent(button);
        Label(obj, "Caption", caption, 22, Vector2.Zero, 200, 40, Color.White);
        return button;
    }
}
