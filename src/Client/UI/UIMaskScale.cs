using Engine;

/// <summary>
/// Makes its object's picture cover the whole screen without distortion, once on its first frame: the
/// picture is fitted inside the parent and then enlarged uniformly until no edge of the screen shows
/// through. Frame thread.
/// </summary>
public sealed class UIMaskScale : Component
{
    /// <summary>Fits the picture to the screen's size at this frame; throws when the object has no <see cref="Image"/>.</summary>
    protected override void OnStart()
    {
        var image = SceneObject.GetComponent<Image>() ?? throw new InvalidOperationException($"{SceneObject.Name} has no image to fit.");
        image.PreserveAspect = true;
        Transform.Stretch();
        float w = Screen.Width, h = Screen.Height;
        float screenAspect = w / h, pictureAspect = image.PreferredWidth / image.PreferredHeight;
        float k = screenAspect > pictureAspect ? w / (pictureAspect * h) : h / (w / pictureAspect);
        Transform.LocalScale *= k;
    }
}
