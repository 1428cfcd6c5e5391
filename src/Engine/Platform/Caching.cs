namespace Engine;

/// <summary>The engine's cache of downloaded content.</summary>
public static class Caching
{
    /// <summary>
    /// Empties the cache. Web requests here never cache responses, so there is nothing to keep fresh;
    /// the call exists so that start-up code can insist on fresh downloads on any engine.
    /// </summary>
    public static bool ClearCache() => true;
}
