using Engine;

/// <summary>
/// How the start-up scene looks: its colours, type sizes and words. The app gives its own; the defaults
/// are a plain look for tools and tests. Where each panel sits is the scene's layout, not part of the look.
/// </summary>
public sealed record StartupLook
{
    /// <summary>Covers the screen behind the panels.</summary>
    public Color BackdropColor { get; init; } = Color.Black;

    /// <summary>Drawn over the backdrop colour, enlarged without distortion until it covers the screen (its edges may be cut); none shows the colour alone.</summary>
    public Texture2D? BackdropPicture { get; init; }

    /// <summary>The background of the progress panel, the status line's panel and both boxes.</summary>
    public Color PanelColor { get; init; } = new(0.1f, 0.12f, 0.16f, 0.92f);

    /// <summary>The panels' outline; clear draws none.</summary>
    public Color PanelBorderColor { get; init; } = Color.Clear;

    /// <summary>The panels' corner radius in reference pixels; 0 gives square corners.</summary>
    public float PanelCornerRadius { get; init; }

    /// <summary>The title, the message box's heading, the percentage, the status line and the button captions.</summary>
    public Color TextColor { get; init; } = Color.White;

    /// <summary>The subtitle and the messages of the progress panel and the boxes.</summary>
    public Color MutedTextColor { get; init; } = new(0.8f, 0.8f, 0.8f, 1);

    /// <summary>The error box's heading.</summary>
    public Color ErrorHeadingColor { get; init; } = Color.White;

    /// <summary>The confirming buttons of both boxes; none keeps the engine's button colour.</summary>
    public Color? ConfirmButtonColor { get; init; }

    /// <summary>The message box's cancelling button; none keeps the engine's button colour.</summary>
    public Color? CancelButtonColor { get; init; }

    /// <summary>The title's type size in reference pixels.</summary>
    public float TitleSize { get; init; } = 56;

    /// <summary>The boxes' headings.</summary>
    public float HeadingSize { get; init; } = 30;

    /// <summary>The status line, shown alone in its panel.</summary>
    public float StatusSize { get; init; } = 24;

    /// <summary>Every other text: subtitle, messages, percentage and captions.</summary>
    public float TextSize { get; init; } = 22;

    /// <summary>The words above the panels: the game's name.</summary>
    public string Title { get; init; } = "";

    /// <summary>The line under the title.</summary>
    public string Subtitle { get; init; } = "";

    /// <summary>The heading of the message box, which asks before a download.</summary>
    public string MessageBoxHeading { get; init; } = "Update";

    /// <summary>The heading of the error box.</summary>
    public string ErrorBoxHeading { get; init; } = "Error";

    /// <summary>The message box's confirming button.</summary>
    public string ConfirmCaption { get; init; } = "OK";

    /// <summary>The message box's cancelling button.</summary>
    public string CancelCaption { get; init; } = "Cancel";

    /// <summary>The error box's confirming button, which ends the app.</summary>
    public string ErrorConfirmCaption { get; init; } = "OK";

    /// <summary>The error box's button that begins the start-up again.</summary>
    public string RetryCaption { get; init; } = "Retry";

    /// <summary>The error box's button that plays the installed version, in a game that may run offline.</summary>
    public string PlayCaption { get; init; } = "Play";

    /// <summary>The progress panel's button that gives up on a download that keeps retrying.</summary>
    public string StopCaption { get; init; } = "Stop";

    /// <summary>The heading of the question on closing during an update.</summary>
    public string QuitHeading { get; init; } = "Quit";

    /// <summary>The button of the question on closing during an update that lets the update go on.</summary>
    public string KeepGoingCaption { get; init; } = "Keep going";

    /// <summary>The button of the question on closing during an update that quits.</summary>
    public string QuitCaption { get; init; } = "Quit";

    /// <summary>What covers the screen behind the question on closing; mostly clear, so the progress shows through.</summary>
    public Color ShadeColor { get; init; } = new(0, 0, 0, 0.55f);
}
