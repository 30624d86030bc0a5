namespace Brackenfold.Core.Platform;

/// <summary>The remote-configuration service: fetch and activate, then read the active values as strings.</summary>
public interface IRemoteConfig
{
    /// <summary>One fetch and activation; false when nothing could be fetched.</summary>
    Task<bool> Fetch();

    /// <summary>Every key and value currently active.</summary>
    IReadOnlyDictionary<string, string> Values();
}

/// <summary>Until the game has a configuration server, every fetch fails and nothing changes.</summary>
public sealed class UnavailableRemoteConfig : IRemoteConfig
{
    public Task<bool> Fetch() => Task.FromResult(false);

    public IReadOnlyDictionary<string, string> Values() => new Dictionary<string, string>();
}
