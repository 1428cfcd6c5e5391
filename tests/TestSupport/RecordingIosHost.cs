using System.Collections.Concurrent;
using Engine;

namespace TestSupport;

/// <summary>An iOS host that does nothing but write down each request it gets, with its argument.</summary>
public sealed class RecordingIosHost : IosHost
{
    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>The requests so far, in order, as "Operation(argument)".</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public override void SaveIosPhoto(string path) => _requests.Enqueue($"SaveIosPhoto({path})");

    public override void InitNetAbility() => _requests.Enqueue("InitNetAbility()");

    public override void RemoveNetAbilityCheck() => _requests.Enqueue("RemoveNetAbilityCheck()");

    public override void LoginWithApple() => _requests.Enqueue("LoginWithApple()");
}
