using Engine;

namespace App;

/// <summary>The brick game's look of the start-up scene: its palette, its backdrop picture and its words.</summary>
public static class AppLook
{
    /// <summary>The package entry of the picture behind the start-up panels.</summary>
    public const string BackdropEntry = AppPackage.AssetsFolder + "startup-backdrop.png";

    /// <summary>The look the app builds its start-up scene with; the picture comes from <paramref name="package"/> when it has one.</summary>
    public static StartupLook Startup(AppPackage package) => new()
    {
        BackdropColor = new(0.07f, 0.08f, 0.12f, 1),
        BackdropPicture = package.Read(BackdropEntry) is { } png ? Texture2D.FromPng(png) : null,
        PanelColor = new(0.13f, 0.15f, 0.21f, 0.96f),
        PanelBorderColor = new(1, 1, 1, 0.08f),
        PanelCornerRadius = 14,
        TextColor = Color.White,
        MutedTextColor = new(0.75f, 0.78f, 0.85f, 1),
        ErrorHeadingColor = new(1f, 0.55f, 0.5f, 1),
        CancelButtonColor = new(0.32f, 0.34f, 0.4f, 1),
        Title = "BRICK BREAKER",
        Subtitle = "Getting the game ready",
        MessageBoxHeading = "Update",
        ErrorBoxHeading = "Something went wrong",
        ConfirmCaption = "Download",
        CancelCaption = "Not now",
        ErrorConfirmCaption = "Quit",
        RetryCaption = "Retry",
        PlayCaption = "Play",
        QuitHeading = "Update in progress",
    };
}
