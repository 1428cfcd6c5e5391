using Engine;

/// <summary>
/// How the start-up scene looks: its colours, type sizes and words. The app gives its own; the defaults
/// are a plain look for tools and tests. Where each panel sits is the scene's layout, not part of the look.
/// </summary>
public sealed record StartupLook
{
    /// <summary>Covers the screen behind the panels.</summary>
    public Color BackdropColor { get; init; } = Color.Black;

    public Color PanelColor { get; init; } = new(0.1f, 0.12f, 0.16f, 0.92f);

    public Color PanelBorderColor { get; init; } = Color.Clear;

    public float PanelCornerRadius { get; init; }

    /// <summary>The title, the headings, the percentage, the status line and the button captions.</summary>
    public Color TextColor { get; init; } = Color.White;

    /// <summary>The subtitle and the messages of the progress panel and the boxes.</summary>
    public Color MutedTextColor { get; init; } = new(0.8f, 0.8f, 0.8f, 1);

    public Color ErrorHeadingColor { get; init; } = Color.White;

    /// <summary>The confirming buttons of both boxes; none keeps the engine's button colour.</summary>
    public Color? ConfirmButtonColor { get; init; }

    /// <summary>The message box's cancelling button; none keeps the engine's button colour.</summary>
    public Color? CancelButtonColor { get; init; }

    public float TitleSize { get; init; } = 56;

    public float HeadingSize { get; init; } = 30;

    /// <summary>The status line, shown alone in its panel.</summary>
    public float StatusSize { get; init; } = 24;

    /// <summary>Every other text: subtitle, messages, percentage and captions.</summary>
    public float TextSize { get; init; } = 22;

    public string Title { get; init; } = "";

    public string Subtitle { get; init; } = "";

    public string MessageBoxHeading { get; init; } = "Update";

    public string ErrorBoxHeading { get; init; } = "Error";

    public string ConfirmCaption { get; init; } = "OK";

    public string CancelCaption { get; init; } = "Cancel";

    public string ErrorConfirmCaption { get; init; } = "OK";
}
