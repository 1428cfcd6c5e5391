namespace Engine;

/// <summary>Pictures fetched with a <see cref="WebRequest"/>.</summary>
public static class WebRequestTexture
{
    /// <summary>The texture in the body of a finished, successful request. Any thread.</summary>
    /// <exception cref="InvalidOperationException">The request has not finished, or it failed.</exception>
    /// <exception cref="InvalidDataException">The body is not a PNG picture.</exception>
    public static Texture2D GetContent(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (!request.IsDone) throw new InvalidOperationException($"The request for {request.Url} has not finished yet.");
        if (!string.IsNullOrEmpty(request.Error)) throw new InvalidOperationException($"The request for {request.Url} failed: {request.Error}");
        return Texture2D.FromPng(request.Data);
    }
}
