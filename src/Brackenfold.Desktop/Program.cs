using Brackenfold.Backend.Raylib;
using Brackenfold.Backend.Raylib.Audio;
using Brackenfold.Backend.Raylib.Rendering;
using Brackenfold.Backend.Raylib.Window;
using Brackenfold.Desktop.Scenes;
using Brackenfold.Engine;
using Brackenfold.Engine.Logging;
using Brackenfold.Engine.Resources;
using Brackenfold.Engine.Storage;
using Brackenfold.Game.Common;
using Brackenfold.Game.Common.Localization;

namespace Brackenfold.Desktop;

public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    public static int Main(string[] args)
    {
        var timeline = new StartupTimeline();
        timeline.Mark("main");
        // The bench's measure of a bare window, started by the bench itself.
        if (args is [WindowFloor.Option]) return DisplayCheck.HasDisplay() ? WindowFloor.Run() : ExitNoDisplay;
        var options = DesktopOptions.Parse(args);
        if (options.Error != null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine();
            Console.Error.WriteLine(DesktopOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }
        if (options.Version)
        {
            Console.WriteLine("Plumtide " + Core.AppVersion.Text);
            return ExitOk;
        }
        if (!DisplayCheck.HasDisplay())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage);
            return ExitNoDisplay;
        }

        // Start-up hands a dozen pieces of work to the pool at once, some of which wait on others;
        // without room for all of them the pool would add threads only slowly.
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 24), completions);
        // Loading the graphics driver is the longest part of opening the window; it goes on while the rest starts.
        var graphics = GraphicsProbe.Start(() => timeline.Mark("graphics probe answered (worker)"));
        // So does loading the system's crypto library, which the first hash (the save's check) would wait for.
        _ = Task.Run(static () => System.Security.Cryptography.SHA256.HashData(ReadOnlySpan<byte>.Empty));
        var paths = DesktopPaths.Resolve(options.DataDirectory);
        var level = options.LogLevel ?? GameLog.ParseLevel(Environment.GetEnvironmentVariable("PLUMTIDE_LOG_LEVEL")) ?? LogLevel.Info;
        // The terminal hears warnings and errors unless a level was asked for; the file keeps the whole trail.
        using var log = new GameLog(paths.LogFile, level, Console.Error, options.LogLevel ?? LogLevel.Warning);
        // Whatever escapes the game's own guards still leaves its trace in the log file.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) log.Crash(ex);
        };
        TaskScheduler.UnobservedTaskException += (_, e) => log.Error("A background task failed unobserved: " + e.Exception);
        log.Info($"Plumtide {Core.AppVersion.Text} starting; saved game in {paths.Data}.");
        try
        {
            return Run(options, paths, log, timeline, graphics);
        }
        catch (WindowUnavailableException e)
        {
            log.Error(e.Message);
            return ExitNoDisplay;
        }
    }

    private static int Run(DesktopOptions options, DesktopPaths paths, GameLog log, StartupTimeline timeline, Task<string?> graphics)
    {
        timeline.Mark("log open");
        var contentDir = Path.Combine(AppContext.BaseDirectory, "content");
        var texts = new DirectoryTextSource(contentDir);
        // What the first frames read is read once before them, on workers, while the window opens.
        _ = Game.Startup.StartupWarmUp.Start(texts, options.Level);
        var dataDir = paths.Data;
        using var preferences = FilePreferences.Open(dataDir, log.Warning);
        var playing = options is { Bench: false, ScriptPath: null, ScreenshotPath: null };
        // A second start on the same saved game would play on without saving: the first copy comes forward instead.
        // Where no copy listens the ask is refused at once; the wait is only for a copy on a busy machine.
        if (playing && !preferences.IsWritable && RunningCopy.AskToShow(dataDir, TimeSpan.FromSeconds(5)))
        {
            log.Warning("Plumtide is already running with this saved game; its window was brought forward.");
            return ExitOk;
        }
        using var runningCopy = playing && preferences.IsWritable ? RunningCopy.Listen(dataDir, log.Info) : null;
        var language = LocalizationText.CheckLanguage(options.Language);
        // The atlas loads (or, on a first start, is built) and the sounds are synthesised while the window opens.
        var sounds = Task.Run(() =>
        {
            var bank = GameWiring.LoadSounds(log.Warning, paths.SoundCache);
            timeline.Mark("sounds ready (worker)");
            return bank;
        });
        var art = Task.Run(() =>
        {
            var sheet = ArtSheet.Load(Path.Combine(contentDir, "art"), paths.AtlasCache, log.Warning);
            timeline.Mark("atlas read (worker)");
            return sheet;
        });
        var fontPath = Path.Combine(contentDir, "fonts", "Comfortaa-Bold.ttf");
        var font = Task.Run(() =>
        {
            var page = RaylibBackend.PrepareFont(fontPath, GameTexts.Codepoints([PlaceholderScene.Arabic, "Play · Играть"]), log.Error, paths.FontCache);
            timeline.Mark("font read (worker)");
            return page;
        });
        timeline.Mark("save read, workers started");

        // A script or a screenshot must show the same boards every time it runs.
        var seed = options.Seed ?? (options.ScriptPath != null || options.ScreenshotPath != null || options.Bench ? DesktopOptions.RepeatableSeed : null);
        var world = new World(new WorldOptions
        {
            Random = seed is { } s ? new SeededRandom(s) : null,
            Log = log,
            Preferences = preferences,
            Texts = texts,
            Platform = new DesktopPlatform(dataDir, language, log.Warning),
        });
        timeline.Mark("world made");

        // The game starts on a worker while the window opens: its scenes need the sprites' names
        // and sizes, not their pages on the card, and its first frame draws nothing. Scripts and
        // screenshots count their frames from the first one, so they run it in their own loop.
        var startUp = new StartupWatch(world, timeline);
        var sprites = RaylibBackend.PrepareSprites(art, world.Resources.Sprites);
        // Reminders reach the desktop only from a played window; scripts and screenshots keep them in memory.
        using var notifications = playing ? new Notifications.DesktopNotifications(dataDir, world.Clock, new Notifications.SessionBusSink(log.Info), log.Warning) : null;
        if (notifications != null) world.Services.Set<Core.Platform.ILocalNotifications>(notifications);
        RaylibBackend? shown = null;
        var trim = new MemoryTrim(world, () => shown?.LastFramePresented ?? false);
        var firstFrameAhead = options is { ScriptPath: null, ScreenshotPath: null };
        using var windowOpen = new ManualResetEventSlim();
        var boot = Task.Factory.StartNew(() =>
        {
            // Scenes see the view of the window as it opens; a different one arrives as a resize.
            var view = GameWindow.DefaultView;
            world.Screen.Set(view.Width, view.Height);
            world.Audio = RaylibAudioDevice.Open(log.Info);
            timeline.Mark("audio open (worker)");
            GameWiring.Install(world, sounds.GetAwaiter().GetResult());
            timeline.Mark("game installed (worker)");
            // The scenes ask for sprites by name as they are built.
            sprites.GetAwaiter().GetResult();
            timeline.Mark("sprites listed (worker)");
            if (options is { Bench: true, Level: null, Scene: null } && world.Scenes.Has(Game.Scenes.GameScene.SceneName))
                options = options with { Level = 1 };
            // A script or a screenshot names frames at a fixed step; a level read on a worker would
            // arrive after however many of them the machine's speed allowed, so they read it at once.
            if (options.ScriptPath != null || options.ScreenshotPath != null) world.Tasks.LoadsInline = true;
            GameWiring.Start(world, options);
            timeline.Mark("first scene built (worker)");
            if (!firstFrameAhead) return;
            // Frames the player will not see, each as long as a shown one: while the window is
            // still opening, the first scene loads on (until it is ready to play, for a moment at most).
            for (var ahead = 0; ahead < FramesAhead; ahead++)
            {
                world.Tick(1f / 60f);
                startUp.Ticked();
                if (windowOpen.IsSet || StartupWatch.Screen(world) != null) break;
                windowOpen.Wait(TimeSpan.FromSeconds(1f / 60f));
                if (windowOpen.IsSet) break;
            }
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        // The window first: without one there is nothing to play, and its failure is the one line the player reads.
        RaylibBackend opened;
        try
        {
            opened = RaylibBackend.Start(world, new BackendOptions
            {
                Art = art,
                Sprites = sprites,
                Boot = boot,
                FontPath = fontPath,
                Font = font,
                RightToLeftFontPath = Path.Combine(contentDir, "fonts", "NotoSansArabic-Bold.ttf"),
                VSync = !options.Bench,
                // For comparing pictures: the cached still layers must draw exactly what drawing them each frame does.
                CacheStillLayers = Environment.GetEnvironmentVariable("PLUMTIDE_LAYER_CACHE") != "0",
                // For comparing pictures and paths: 0 paints the changes into a picture of the view put up whole.
                KeepBackBuffer = Environment.GetEnvironmentVariable("PLUMTIDE_KEEP_BACK_BUFFER") != "0",
                Progress = step =>
                {
                    timeline.Mark(step);
                    if (step == RaylibBackend.WindowOpenStep) windowOpen.Set();
                },
                GraphicsCheck = graphics,
            });
        }
        catch (WindowUnavailableException)
        {
            // The game's start may still be writing the save; it finishes before the save is let go.
            try { boot.Wait(); }
            catch (AggregateException) { }
            throw;
        }
        using var backend = opened;
        shown = backend;
        using var audioDevice = world.Audio as IDisposable;
        // Only a played window remembers its place: scripts and screenshots always use the fixed size.
        if (playing && WindowPlacement.Load(paths.WindowPlacementFile, log.Warning) is { } placement) backend.Window.Restore(placement);
        if (options.WindowSize is { } size) backend.Window.Resize(size.Width, size.Height);
        if (options.FullScreen) backend.Window.EnterFullScreen();

        var code = options switch
        {
            { Bench: true } => Bench.Run(world, backend, trim, startUp, level: options.Level != null),
            { ScriptPath: { } script } => PlayScript.Run(world, backend, script),
            { ScreenshotPath: { } path } => Screenshot(world, backend, path, options.Frames, startUp),
            _ => Play(world, backend, runningCopy, trim, startUp),
        };
        if (playing) backend.Window.Placement.Save(paths.WindowPlacementFile, log.Warning);

        // The game's last words must not cost the player the save.
        try { world.NotifyQuit(); }
        catch (Exception e) { log.Error("The game failed while closing: " + e); }
        preferences.Save();
        return code;
    }

    // At most this many frames of the game run before its window is open.
    private const int FramesAhead = 30;

    private static int Play(World world, RaylibBackend backend, RunningCopy? runningCopy, MemoryTrim trim, StartupWatch startUp)
    {
        // Ctrl+C in a terminal or a polite kill closes like the window's close button: the game hears it and saves.
        var stop = 0;
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            Interlocked.Exchange(ref stop, 1);
        }
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);

        // The game may ask for a frame rate; without vsync that keeps the loop from spinning a core.
        var frameRate = -1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var last = 0.0;
        while (!backend.Window.CloseRequested && Volatile.Read(ref stop) == 0)
        {
            if (world.Platform.TargetFrameRate != frameRate)
            {
                frameRate = world.Platform.TargetFrameRate;
                backend.SetTargetFrameRate(frameRate);
            }
            backend.Poll();
            if (runningCopy?.TakeShowRequest() == true) backend.Window.BringForward();
            var now = clock.Elapsed.TotalSeconds;
            var elapsed = (float)(now - last);
            last = now;
            if (backend.Window.Minimised)
            {
                // Minimised is paused: no frame of the game runs, so the level's clock, its
                // routines and the music all stand still (wall-clock timers such as lives go on,
                // as they do while the game is closed).
                world.Audio.PauseMusic(true);
                // Nothing to see, but the window's events still arrive only at the end of a frame:
                // an empty one keeps restore and close working without spinning a core.
                backend.DrawClearOnly();
                Thread.Sleep(50);
                continue;
            }
            world.Audio.PauseMusic(false);
            world.Tick(elapsed);
            startUp.Ticked();
            backend.Draw();
            trim.Frame();
            startUp.Frame(backend.LastFramePresented);
        }
        return ExitOk;
    }

    /// <summary>Renders at a fixed step so the same frame count always gives the same picture.</summary>
    private static int Screenshot(World world, RaylibBackend backend, string path, int frames, StartupWatch startUp)
    {
        for (var i = 1; i <= frames; i++)
        {
            backend.Poll();
            world.Tick(1f / 60f);
            startUp.Ticked();
            if (i < frames)
            {
                backend.Draw();
                startUp.Frame(backend.LastFramePresented);
                continue;
            }
            if (!backend.Draw(path)) return ExitFailure;
        }
        Console.WriteLine($"Saved {path}");
        return ExitOk;
    }
}
