using System.Numerics;
using Brackenfold.Core;
using Brackenfold.Core.Extensions;
using Brackenfold.Engine;
using Brackenfold.Engine.UI;
using Brackenfold.Game.Common;
using Brackenfold.Game.Popups;
using Brackenfold.Game.UI;

/// <summary>
/// TEMPORARY stand-in for the level map until the real map scene lands: it names the next level and
/// has one button that starts it. The real "LevelScene" replaces this registration.
/// </summary>
public sealed class TemporaryLevelScene : BaseScene
{
    public const string SceneName = "LevelScene";

    protected override void Start()
    {
        PreloaderOverlay.IsTimeToDestroyPreloader = true;
        _ = InternetConnection.In(World).Check();
    }

    /// <summary>The level the button starts: the next one to beat, never below 1.</summary>
    public int NextLevel => Math.Max(1, World.Preferences.GetInt(StoredKeys.NextLevel, 1));

    public void PlayNextLevel()
    {
        var manager = PuzzleMatchManager.InstanceIn(World) ?? PuzzleMatchManager.Create(World);
        // "Try again" on an end popup asked for that level once more; the flag is spent here.
        var level = manager.isRepeatLevelActivate && manager.numberRepeatLevel > 0 ? manager.numberRepeatLevel : NextLevel;
        if (!new LevelLoader(level, World.Resources.Texts).LevelExists())
        {
            // Past the last shipped level: say so instead of bouncing off a level that isn't there.
            this.OpenAlertPopup("", TextAllLevelsDone(World.Platform.DeviceLanguage));
            return;
        }
        manager.lastSelectedLevel = level;
        manager.isRepeatLevelActivate = false;
        Transition.LoadLevel(World, Preloader.GameSceneName, 0.6f, UiKit.PlumDark);
    }

    /// <summary>What a player past the last level is told, in the device's language.</summary>
    public static string TextAllLevelsDone(string language) => language switch
    {
        "ru" => "Вы прошли все уровни! Новые уровни скоро появятся, следите за обновлениями!",
        "ar" => "تو تمام سطوح رو کامل کردی! سطوح جدید به زودی اضافه میشن. با ما همراه باش!",
        _ => "You've completed all levels! New levels will be come very soon, stay tune!",
    };

    public static void Register(World world)
    {
        if (world.Scenes.Has(SceneName)) return;
        world.Scenes.Register(SceneName, _ => Build(world));
    }

    private static void Build(World world)
    {
        var canvas = Canvas.Create(world, "Canvas", 0);
        var sky = new GameObject(world, "Background", canvas.transform);
        UiKit.Rect(sky).Stretch();
        sky.AddComponent(new Image { color = UiKit.Tide });

        var title = UiKit.Element(world, "Title", canvas.transform, new Vector2(0, -300), new Vector2(900, 220));
        var controller = new GameObject(world, "LevelScene").AddComponent<TemporaryLevelScene>();
        // Names the level the button will start, in the player's language.
        var levelWord = LocalizationText.Instance?.level is { Length: > 0 } word ? word : "Level";
        title.AddComponent(new Text { text = levelWord + " " + controller.NextLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), fontSize = 140, color = Color.White, outlineColor = UiKit.TideDark, outlineWidth = 10 });

        controller.canvas = canvas;
        var label = LocalizationText.Instance?.play ?? "Play";
        UiKit.Button(world, "PlayButton", canvas.transform, label, UiKit.Primary, Vector2.Zero, new Vector2(520, 180), controller.PlayNextLevel);
    }
}
