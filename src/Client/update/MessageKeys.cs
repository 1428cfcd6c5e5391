/// <summary>Keys of the message table that this client adds to the ones every updater has.</summary>
public static class MessageKeys
{
    /// <summary>Error box: the packaged server list is empty, so the game has no servers to show.</summary>
    public const string PackagedServerListEmpty = "10022";
}
