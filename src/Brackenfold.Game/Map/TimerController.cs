using Brackenfold.Engine;

namespace Brackenfold.Map;

/// <summary>
/// The named wall-clock timers that the daily gift, the special offers, the map buttons and the
/// new-features popups look up by name. There is one, on the game manager's object, for the
/// whole run; a feature adds its timer once (adding it again returns the one there).
/// </summary>
public sealed class TimerController : Component
{
    /// <summary>The daily gift's timer and its storage prefix, which the map and the notifications also read.</summary>
    public const string DailyGift = "dailyGift";

    public readonly List<TimerItem> timers = new();

    /// <summary>The timer controller of this world's game manager, or null before start-up made one.</summary>
    public static TimerController? In(World world) => world.Services.Get<TimerController>();

    protected override void Awake()
    {
        if (!World.Services.TryAdd(this))
        {
            enabled = false;
            return;
        }
        Add(new TimerItem { nameTimer = DailyGift, nameInStorage = Brackenfold.Core.StoredKeys.NumDailyGiftGet, numberOfMaxCount = 1, days = 1 });
    }

    protected override void OnDestroy() => World.Services.Remove(this);

    /// <summary>Index of the first timer with this name, or −1.</summary>
    public int GetItemNum(string nameOfItem) => timers.FindIndex(t => t.nameTimer == nameOfItem);

    /// <summary>The timer with this name, or null.</summary>
    public TimerItem? Get(string nameOfItem)
    {
        var i = GetItemNum(nameOfItem);
        return i < 0 ? null : timers[i];
    }

    /// <summary>
    /// Adds a timer under its own child object, set up as a template would set it. A timer of the
    /// same name already there is returned instead, so features may call this every time they open.
    /// </summary>
    public TimerItem Add(TimerItem settings)
    {
        if (Get(settings.nameTimer) is { } known) return known;
        var child = new GameObject(World, "Timer " + settings.nameTimer, transform);
        var item = child.AddComponent(settings);
        timers.Add(item);
        return item;
    }
}
