/// <summary>Platform folders and names (minimal for now).</summary>
public static partial class UpdaterUtils
{
    /// <summary>URL of the packaged data folder, ending in "/".</summary>
    public static string streamingAsset => "jar:file://" + Engine.Application.Package.Path + "!/assets/";
}
