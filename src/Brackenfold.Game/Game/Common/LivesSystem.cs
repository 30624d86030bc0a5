using System.Collections;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.Routines;
using Brackenfold.Game.Common.Levels;
using Brackenfold.Game.Scenes;

namespace Brackenfold.Game.Common;

/// <summary>
/// The player's lives: spent on a lost or abandoned level, back one at a time every
/// <c>timeToNextLife</c> seconds (also while the game is closed), unlimited for a while after a
/// grant, always full for a subscriber. It lives on the game manager's object, so it outlives
/// every scene; bars and popups subscribe to hear every tick and change.
/// </summary>
/// <remarks>
/// Time left is always the stored end moment minus now, in UTC: counting frames would drift and
/// would speed up with the map's fast-forward. Every change of the count is saved at once, so
/// neither a kill after a loss nor one after a regenerated life changes what the player has.
/// </remarks>
public sealed class LivesSystem : Component
{
    /// <summary>Seconds the running period of unlimited lives was granted in all (its length).</summary>
    public const string UnlimitedLivesSecondsKey = "unlimited_lives_seconds";

    /// <summary>Time left of the running regeneration countdown.</summary>
    public TimeSpan timeSpan;
    public bool runningCountdown;
    public float accTime;
    /// <summary>Length in seconds of the last grant of unlimited lives.</summary>
    public int SecondForUnlimitedLives;
    /// <summary>End of the unlimited-lives period last computed (local time, as stored).</summary>
    public DateTime nextLifeTime;

    /// <summary>The configuration with the cap and the interval; the game manager's when left empty.</summary>
    public GameConfiguration? configuration;

    private readonly List<Subscriber> _subscribers = new();
    private DateTime _nextLifeUtc;
    private bool _waitingForConfiguration;
    private Profile? _subscribedProfile;

    private readonly record struct Subscriber(Action<TimeSpan, int>? Updated, Action<int>? Finished, Component? Owner)
    {
        public bool Gone => Owner != null && !Owner.Alive;
    }

    /// <summary>The lives system of this world's game manager, or null before start-up made one.</summary>
    public static LivesSystem? In(World world) => world.Services.Get<LivesSystem>();

    /// <summary>The profile holding "number_lives": the world's.</summary>
    private Profile? Owner => World.Services.Get<Profile>();
    private GameConfiguration? Config => configuration ?? PuzzleMatchManager.InstanceIn(World)?.gameConfig;

    /// <summary>The lives the player has now.</summary>
    public int Lives => Owner?.Property<int>(StoredKeys.NumberLives).Value ?? 0;

    /// <summary>The cap: the configured maximum, never above what the profile can hold.</summary>
    public int MaxLives => Math.Clamp(Config?.maxLives ?? StoredKeys.MaxLivesClamp, 0, StoredKeys.MaxLivesClamp);

    public bool IsSubscribed =>
        SavedGame.In(World).Int(StoredKeys.SubFull) == 1 || SavedGame.In(World).Int(StoredKeys.SubLives) == 1;

    /// <summary>True while a period of unlimited lives runs; an unreadable end means it has ended.</summary>
    public bool IsUnlimited => UnlimitedTimeLeft > TimeSpan.Zero;

    /// <summary>Time left of the unlimited period, capped at the length it was granted for.</summary>
    public TimeSpan UnlimitedTimeLeft
    {
        get
        {
            var saved = SavedGame.In(World);
            if (saved.Int(StoredKeys.RunningUnlimitedLivesCountdown) != 1) return TimeSpan.Zero;
            if (!TryUnlimitedEnd(saved, out var end)) return TimeSpan.Zero;
            var length = saved.Int(UnlimitedLivesSecondsKey);
            var left = length > 0
                ? saved.TimeLeftCapped(StoredKeys.RemainTimeToGiveWeapons, Clock.UtcNow, TimeSpan.FromSeconds(length), ref end)
                : end - Clock.UtcNow;
            return left > TimeSpan.Zero ? left : TimeSpan.Zero;
        }
    }

    // The end of unlimited lives is asked every second while a period runs and changes only when a grant
    // writes it: its stored text is read each time, and worked out again only when the text differs.
    private string? _unlimitedEndText;
    private bool _unlimitedEndReadable;
    private DateTime _unlimitedEndUtc;

    private bool TryUnlimitedEnd(SavedGame saved, out DateTime end)
    {
        end = default;
        if (!saved.Has(StoredKeys.RemainTimeToGiveWeapons)) return false;
        var text = saved.Text(StoredKeys.RemainTimeToGiveWeapons);
        if (!string.Equals(text, _unlimitedEndText, StringComparison.Ordinal))
        {
            _unlimitedEndReadable = saved.TryEndUtc(StoredKeys.RemainTimeToGiveWeapons, out _unlimitedEndUtc);
            _unlimitedEndText = text;
        }
        end = _unlimitedEndUtc;
        return _unlimitedEndReadable;
    }

    /// <summary>A level may start: a life to spend, or lives that cannot run out.</summary>
    public bool CanStartLevel => Lives > 0 || IsUnlimited || IsSubscribed;

    protected override void Awake()
    {
        // A second copy (a second manager object) stays inert.
        if (!World.Services.TryAdd(this)) enabled = false;
    }

    protected override void Start()
    {
        if (World.Services.Get<LivesSystem>() != this) return;
        World.ApplicationPause += OnApplicationPause;
        World.ApplicationQuit += OnApplicationQuit;
        SubscribeToProfile();
        // Started after the first load (a level started from the command line): catch up now.
        if (Owner is { IsLoaded: true }) CheckLives();
    }

    protected override void OnDestroy()
    {
        World.Services.Remove(this);
        World.ApplicationPause -= OnApplicationPause;
        World.ApplicationQuit -= OnApplicationQuit;
        if (_subscribedProfile != null) _subscribedProfile.PostLoading -= OnProfileLoaded;
        _subscribedProfile = null;
    }

    private void SubscribeToProfile()
    {
        var owner = Owner;
        if (owner == null || ReferenceEquals(owner, _subscribedProfile)) return;
        if (_subscribedProfile != null) _subscribedProfile.PostLoading -= OnProfileLoaded;
        _subscribedProfile = owner;
        owner.PostLoading += OnProfileLoaded;
    }

    private void OnProfileLoaded(Profile _) => CheckLives();

    // The saved game is the same object for the world's life.
    private SavedGame? _saved;

    protected override void Update()
    {
        accTime += Time.unscaledDeltaTime;
        if (accTime < 1f) return;
        accTime = 0;
        // Another screen or a loaded save may start the unlimited period: its key is looked at with the
        // once-a-second step, not on every frame.
        if (!runningCountdown && (_saved ??= SavedGame.In(World)).Int(StoredKeys.RunningUnlimitedLivesCountdown) != 1) return;
        Tick();
    }

    /// <summary>The once-a-second step: the regeneration countdown and the end of unlimited lives.</summary>
    public void Tick()
    {
        var saved = SavedGame.In(World);
        if (saved.Int(StoredKeys.RunningUnlimitedLivesCountdown) == 1 && !IsUnlimited)
        {
            saved.SetInt(StoredKeys.RunningUnlimitedLivesCountdown, 0);
            saved.SaveNow();
            NotifyFinished();
        }
        if (!runningCountdown) return;
        if (!TryInterval(out var interval)) return;
        var left = saved.TimeLeftCapped(StoredKeys.NextLifeTime, Clock.UtcNow, interval, ref _nextLifeUtc);
        if (left <= TimeSpan.Zero)
        {
            // The life is due; catching up also counts any further ones a sleeping machine missed.
            CheckLives();
            return;
        }
        timeSpan = left.WholeSecondsUp();
        NotifyUpdated();
    }

    /// <summary>Sets the next life due <paramref name="seconds"/> from now.</summary>
    public void SetTimeToNextLife(int seconds)
    {
        _nextLifeUtc = Clock.UtcNow.AddSeconds(seconds);
        SavedGame.In(World).SetEndUtc(StoredKeys.NextLifeTime, _nextLifeUtc);
    }

    public void StartCountdown(int seconds)
    {
        SetTimeToNextLife(seconds);
        timeSpan = TimeSpan.FromSeconds(Math.Max(0, seconds));
        runningCountdown = true;
        accTime = 0;
        NotifyUpdated();
    }

    public void StopCountdown()
    {
        runningCountdown = false;
        SavedGame.In(World).Delete(StoredKeys.NextLifeTime);
        NotifyFinished();
    }

    public void AddLife()
    {
        SetLives(Lives + 1);
        if (Lives >= MaxLives) StopCountdown();
        else if (!runningCountdown) StartRegenerating();
        else NotifyUpdated();
        Save();
    }

    // Below the cap a countdown must run; before the configuration is in, the catch-up starts it.
    private void StartRegenerating()
    {
        if (TryInterval(out var interval)) StartCountdown((int)interval.TotalSeconds);
        else
        {
            NotifyUpdated();
            WaitForConfiguration();
        }
    }

    /// <summary>A lost or abandoned level. Subscribers and unlimited lives keep the count full.</summary>
    public void RemoveLife()
    {
        var saved = SavedGame.In(World);
        if (IsSubscribed || IsUnlimited)
        {
            SetLives(MaxLives);
            Save();
            return;
        }
        // A period that ended while no bar was shown ends now, and this loss costs a life.
        if (saved.Int(StoredKeys.RunningUnlimitedLivesCountdown) == 1) saved.SetInt(StoredKeys.RunningUnlimitedLivesCountdown, 0);
        SetLives(Math.Max(Lives - 1, 0));
        if (Lives < MaxLives && !runningCountdown) StartRegenerating();
        else NotifyUpdated();
        Save();
    }

    /// <summary>Full lives for coins; the caller has checked the balance.</summary>
    public void RefillLives()
    {
        SetLives(MaxLives);
        var cost = Config?.livesRefillCost ?? 0;
        Owner?.ChangeValue<int>(StoredKeys.NumberCoins, coins => coins - cost);
        StopCountdown();
        Save();
    }

    /// <summary>
    /// Counts the lives that came back since the stored moment of the next life (while the game
    /// was closed or in the background) and runs the countdown on from there.
    /// </summary>
    public void CheckLives()
    {
        if (!TryInterval(out var interval))
        {
            WaitForConfiguration();
            return;
        }
        runningCountdown = false;
        var saved = SavedGame.In(World);
        var max = MaxLives;
        var lives = Lives;
        if (lives >= max)
        {
            if (saved.Has(StoredKeys.NextLifeTime)) StopCountdown();
            else NotifyFinished();
            return;
        }
        var seconds = (long)interval.TotalSeconds;
        if (!saved.TryEndUtc(StoredKeys.NextLifeTime, out var due))
        {
            // Below the cap with no readable moment: a fresh wait, never a free life.
            if (saved.Has(StoredKeys.NextLifeTime)) World.Log.Warning("Lives: the stored moment of the next life could not be read; starting a fresh countdown");
            StartCountdown((int)seconds);
            return;
        }
        var now = Clock.UtcNow;
        if (due > now)
        {
            _nextLifeUtc = due;
            var left = saved.TimeLeftCapped(StoredKeys.NextLifeTime, now, interval, ref _nextLifeUtc);
            runningCountdown = true;
            accTime = 0;
            timeSpan = left.WholeSecondsUp();
            NotifyUpdated();
            return;
        }
        var elapsed = (long)(now - due).TotalSeconds;
        var n = lives + elapsed / seconds + 1;
        SetLives((int)Math.Min(n, max));
        if (n < max) StartCountdown((int)(seconds - elapsed % seconds));
        else StopCountdown();
        Save();
    }

    /// <summary>
    /// Unlimited lives for <paramref name="minutes"/> more; grants add up while a period runs.
    /// </summary>
    public void StartCountdownUnlimitedLives(int minutes)
    {
        if (minutes <= 0) return;
        StopCountdown();
        SecondForUnlimitedLives = minutes * 60;
        SetTimeForUnlimitedLife(SecondForUnlimitedLives);
        SetLives(MaxLives);
        SavedGame.In(World).SetInt(StoredKeys.RunningUnlimitedLivesCountdown, 1);
        Save();
        NotifyFinished();
    }

    public void SetTimeForUnlimitedLife(int seconds)
    {
        var saved = SavedGame.In(World);
        var now = Clock.UtcNow;
        var running = saved.TryEndUtc(StoredKeys.RemainTimeToGiveWeapons, out var end) && end > now
            && saved.Int(StoredKeys.RunningUnlimitedLivesCountdown) == 1;
        var length = running ? Math.Max(0, saved.Int(UnlimitedLivesSecondsKey)) + seconds : seconds;
        end = (running ? end : now).AddSeconds(seconds);
        saved.SetEndUtc(StoredKeys.RemainTimeToGiveWeapons, end);
        saved.SetInt(UnlimitedLivesSecondsKey, length);
        nextLifeTime = end.ToLocalTime();
    }

    /// <summary>
    /// Adds a pair of listeners and answers at once with the current state. Adding the same pair
    /// again changes nothing; with an <paramref name="owner"/> they go when it is destroyed.
    /// </summary>
    public void Subscribe(Action<TimeSpan, int>? updateCallback, Action<int>? finishCallback, Component? owner = null)
    {
        var known = _subscribers.FindIndex(s => Equals(s.Updated, updateCallback) && Equals(s.Finished, finishCallback));
        if (known < 0) _subscribers.Add(new Subscriber(updateCallback, finishCallback, owner));
        if (Lives < MaxLives && runningCountdown) updateCallback?.Invoke(timeSpan, Lives);
        else finishCallback?.Invoke(Lives);
    }

    /// <summary>Removes these callbacks only; either may be null to leave the other's pair alone.</summary>
    public void Unsubscribe(Action<TimeSpan, int>? updateCallback, Action<int>? finishCallback)
    {
        for (var i = _subscribers.Count - 1; i >= 0; i--)
        {
            var s = _subscribers[i];
            var updated = updateCallback != null && Equals(s.Updated, updateCallback) ? null : s.Updated;
            var finished = finishCallback != null && Equals(s.Finished, finishCallback) ? null : s.Finished;
            if (updated == null && finished == null) _subscribers.RemoveAt(i);
            else _subscribers[i] = s with { Updated = updated, Finished = finished };
        }
    }

    public int SubscriberCount
    {
        get
        {
            _subscribers.RemoveAll(s => s.Gone);
            return _subscribers.Count;
        }
    }

    private void NotifyUpdated()
    {
        var lives = Lives;
        var left = timeSpan;
        foreach (var s in Snapshot()) s.Updated?.Invoke(left, lives);
    }

    private void NotifyFinished()
    {
        var lives = Lives;
        foreach (var s in Snapshot()) s.Finished?.Invoke(lives);
    }

    // Listeners may subscribe or leave while they are told; they hear this round from a copy.
    private Subscriber[] Snapshot()
    {
        _subscribers.RemoveAll(s => s.Gone);
        return _subscribers.Count == 0 ? [] : _subscribers.ToArray();
    }

    private void SetLives(int lives) => Owner?.ChangeValue(StoredKeys.NumberLives, Math.Clamp(lives, 0, StoredKeys.MaxLivesClamp));

    // A life spent or won is progress: it reaches the disk at once.
    private void Save() => SavedGame.In(World).SaveNow();

    private bool TryInterval(out TimeSpan interval)
    {
        var seconds = Config?.timeToNextLife ?? 0;
        interval = TimeSpan.FromSeconds(Math.Max(0, seconds));
        return seconds > 0;
    }

    // The configuration loads a few frames after the profile; the check runs once it is in.
    private void WaitForConfiguration()
    {
        if (_waitingForConfiguration || !Alive) return;
        var manager = PuzzleMatchManager.InstanceIn(World);
        if (configuration != null || manager == null || manager.SetUpDone)
        {
            World.Log.Warning("Lives: no usable timeToNextLife in the game configuration; lives do not regenerate");
            return;
        }
        _waitingForConfiguration = true;
        StartCoroutine(CheckWhenConfigured(manager));
    }

    private IEnumerator CheckWhenConfigured(PuzzleMatchManager manager)
    {
        yield return new WaitUntil(() => manager.SetUpDone || !manager.Alive);
        _waitingForConfiguration = false;
        if (!TryInterval(out _))
        {
            World.Log.Warning("Lives: no usable timeToNextLife in the game configuration; lives do not regenerate");
            yield break;
        }
        CheckLives();
    }

    private void OnApplicationPause(bool paused)
    {
        if (paused || !Alive) return;
        StartCoroutine(CheckWhenProfileLoaded());
    }

    private IEnumerator CheckWhenProfileLoaded()
    {
        var owner = Owner;
        if (owner == null) yield break;
        yield return new WaitUntil(() => owner.IsLoaded);
        CheckLives();
    }

    // Closing the window in the middle of a level is giving it up.
    private void OnApplicationQuit()
    {
        if (World.Find(GameScene.SceneName)?.GetComponent<GameScene>() is { LifeAtStake: true } scene)
        {
            scene.ChargeLife();
        }
    }
}
