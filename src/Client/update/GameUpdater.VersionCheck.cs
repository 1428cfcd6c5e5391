using System.Collections;

public sealed partial class GameUpdater
{
    /// <summary>The version check sequence, started on the first frame.</summary>
    public IEnumerator LoadLocalFile()
    {
        www_request_success = false;
        m_remoteConfig = null;
        m_requestInfo = null;
        SetState(UpdaterState.LocalChecking, Msg("10000"));
        yield break;
    }
}
