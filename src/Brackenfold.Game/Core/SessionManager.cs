/*
 * Keeps a launch counter in the preferences and reports it to analytics. The SessionManager that
 * registers first in the world loads, increments and saves the number in Awake;
 * SessionEventsSender waits in a coroutine for the cloud SDK, then reads the number through the
 * world's services.
 */
using System.Collections;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;

namespace Brackenfold.Core;

/// <summary>Counts the game's launches: the first launch is session 1.</summary>
public sealed class SessionManager : Component
{
    public const string SessionKey = StoredKeys.SessionNum;

    public int _sessionNum;

    public static SessionManager? In(World world) => world.Services.Get<SessionManager>();

    protected override void Awake()
    {
        // A later manager in the same world leaves here, before the counting, so one launch is not
        // counted twice.
        if (!World.Services.TryAdd(this))
        {
            World.Destroy(gameObject);
            return;
        }
        World.DontDestroyOnLoad(gameObject);
        LoadSessionNum();
        IncrementSessionNum();
        SaveSessionNum();
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    public int GetSessionNum() => _sessionNum;
    public void IncrementSessionNum() => _sessionNum++;
    /// <summary>
    /// A negative stored number is lifted to 0: a stored -3 makes this launch session 1.
    /// </summary>
    public void LoadSessionNum() => _sessionNum = Math.Max(0, World.Preferences.GetInt(SessionKey));

    public void SaveSessionNum()
    {
        var saved = SavedGame.In(World);
        saved.SetInt(SessionKey, _sessionNum);
        saved.SaveNow();
    }
}

/// <summary>Reports the session number once the cloud SDK is up.</summary>
public sealed class SessionEventsSender : Component
{
    protected override void Start() => StartCoroutine(Send());

    private IEnumerator Send()
    {
        var cloud = CloudServices.In(World);
        yield return new WaitUntil(() => cloud.Initialized.IsCompleted);
        // Without a registered manager the reported session is 0.
        var session = SessionManager.In(World)?.GetSessionNum() ?? 0;
        Analytics.In(World)?.LogSessionEvent(session);
        Logger.In(World).LogInfo("Логировано событие: LogSessionEvent с параметрами: " + session);
    }
}
