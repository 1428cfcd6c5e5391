using System.Collections;

public sealed partial class GameUpdater
{
    /// <summary>The patch list check; it does not use its argument.</summary>
    public IEnumerator LoadPatchesXml(ClientConfig remoteConfig)
    {
        SetState(UpdaterState.LoadPatches, Msg("10003"));
        yield break;
    }
}
