using System.Globalization;
using System.Text;
using Game.Flow;
using Platform.Content;
using Platform.Core;
using Platform.Hosting;
using Platform.Render;
using Platform.Storage;
using Platform.Window;

namespace App;

/// <summary>Starts the world and runs the first scene in the chosen host: the window, or headless with --headless.</summary>
public static class GameLauncher
{
    public const string FirstScene = "Boot";

    /// <summary>Frame time of scripted runs (--frames), windowed or headless, so both reach the same state.</summary>
    public const float ScriptedFrameTime = 1f / 60f;

    /// <summary>
    /// Runs the game; the exit code: 0 done, 1 it could not run (no window, no first scene, another instance on the
    /// data folder), 2 an option the content refuses (a level beyond the last), 3 scripted attempts that logged an error,
    /// 128 + the signal's number when SIGTERM, SIGINT or SIGHUP ended it (as a quit: saved and closed).
    /// At the end it says how many error lines the run logged ("varion: N errors").
    /// </summary>
    public static int Run(AppOptions options)
    {
        int errorsBefore = EngineLog.ErrorCount;
        try
        {
            return RunOnDataFolder(options, errorsBefore);
        }
        finally
        {
            Console.WriteLine($"varion: {EngineLog.ErrorCount - errorsBefore} errors");
        }
    }

    /// <summary>Set to 1, scripted attempts each add a line of the memory the process keeps (for the soak benchmark).</summary>
    public const string MemoryReportVariable = "VARION_REPORT_MEMORY";

    /// <summary>Set to 1, scripted attempts tell each of their steps as it begins ("varion: phase run"), for tools/KillCheck.</summary>
    public const string PhaseReportVariable = "VARION_REPORT_PHASES";

    /// <summary>The memory kept after a full collection: the process's resident set and the oldest generation.</summary>
    private static string MemoryLine()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var gen2 = GC.GetGCMemoryInfo(GCKind.FullBlocking).GenerationInfo[2].SizeAfterBytes;
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return string.Create(CultureInfo.InvariantCulture, $"memory: rss {self.WorkingSet64 / 1024} KiB, gen2 {gen2 / 1024} KiB, gen2 collections {GC.CollectionCount(2)}");
    }

    /// <summary>The exit code of scripted attempts that logged an error line.</summary>
    public const int ErrorsLogged = 3;

    private static int RunOnDataFolder(AppOptions options, int errorsBefore)
    {
        if (!DataFolderLock.TryAcquire(Paths.PersistentData, out var refusal))
        {
            Console.Error.WriteLine($"varion: {options.Title} does not start: {refusal}");
            return 1;
        }
        StartJitProfile();
        using var signals = new QuitSignals();
        try
        {
            int code = options.Headless ? RunHeadless(options, signals) : RunWindowed(options, signals);
            // the host is gone, its quit saved and closed the store: a signal that ended the run says so in the code
            if (signals.Received != 0) return signals.ExitCode;
            if (!options.Headless) return code;
            // what the host's quit logged counts too
            return code == 0 && options.Attempts is not null && EngineLog.ErrorCount > errorsBefore ? ErrorsLogged : code;
        }
        finally
        {
            DataFolderLock.Release();
        }
    }

    /// <summary>
    /// The methods compiled while the game starts are noted in a file of the data folder; on the next start the
    /// runtime compiles them from that list on other cores ahead of the start-up that needs them.
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(Paths.PersistentData);
            System.Runtime.ProfileOptimization.StartProfile(JitProfileFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
    }

    /// <summary>The start-up's compiled methods, in the data folder.</summary>
    public const string JitProfileFile = "startup.jitprofile";

    private static int RunHeadless(AppOptions options, QuitSignals signals)
    {
        if (options.Screenshot is not null) Console.Error.WriteLine("varion: --screenshot needs the window; ignored with --headless");
        // the run reports its errors itself, at the end
        using var host = new HeadlessHost(options.Seed, ScriptedFrameTime, options.WindowWidth, options.WindowHeight) { FailOnErrors = false };
        var level = PrepareStart(options);
        if (!LoadFirstScenes(host.LoadScene)) return 1;
        if (level.Refusal is not null) return Refuse(level.Refusal);
        bool quit = false;
        Application.QuitRequested += () => quit = true;
        bool memory = Environment.GetEnvironmentVariable(MemoryReportVariable) == "1";
        var attempts = options.Attempts is { } n ? new AttemptLoop(n, host, options.Title, line =>
        {
            Console.WriteLine("varion: " + line);
            if (memory) Console.WriteLine("varion: " + MemoryLine());
        })
        { PhaseChanged = Environment.GetEnvironmentVariable(PhaseReportVariable) == "1" ? phase => Console.WriteLine("varion: phase " + phase) : null } : null;
        int frames = options.Frames ?? (attempts is null ? 600 : int.MaxValue);
        for (int i = 0; i < frames && !quit && signals.Received == 0 && attempts?.Done != true; i++)
        {
            host.RunFrame();
            attempts?.Advance();
        }
        Console.WriteLine($"varion: {options.Title} ran {host.FramesRun} frames");
        if (attempts is not null) Console.WriteLine($"varion: {attempts.Played} attempts played");
        Console.WriteLine($"varion: state {StateDigest()}");
        return 0;
    }

    private static int RunWindowed(AppOptions options, QuitSignals signals)
    {
        WindowHost host;
        try
        {
            host = new WindowHost(new WindowOptions
            {
                Title = Product.WindowTitle(options.Title),
                Width = options.WindowWidth,
                Height = options.WindowHeight,
                Seed = options.Seed,
                FixedFrameTime = options.Frames is null ? null : ScriptedFrameTime,
            });
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine("varion: " + e.Message);
            return 1;
        }
        using (host)
        {
            signals.Requested += host.Stop;
            if (signals.Received != 0) host.Stop();
            // a scripted run reads in the background as the headless one does, so both reach the same state
            if (options.Frames is not null) BackgroundLoads.FixedFrames = HeadlessHost.DefaultLoadFrames;
            // sound goes to the device when there is one; without, the game stays silent
            Platform.Audio.AudioOutput.Enable();
            var level = PrepareStart(options);
            // the main scene's file is read while the first scene loads
            SceneManager.Prefetch(MainScene);
            if (!LoadFirstScenes(host.LoadScene)) return 1;
            if (level.Refusal is not null) return Refuse(level.Refusal);
            host.Run(options.Frames, options.Screenshot);
            Console.WriteLine($"varion: {options.Title} ran {host.FramesRun} frames");
            Console.WriteLine($"varion: state {StateDigest()}");
        }
        return 0;
    }

    private static int Refuse(string reason)
    {
        Console.Error.WriteLine("varion: " + reason);
        return 2;
    }

    /// <summary>
    /// Content, then the start-up hooks of the first scene: the title chosen on the command line stands in for the
    /// first scene's title value, which the active-title hook then copies before anything wakes; a level chosen on
    /// the command line is selected in the main scene's catalogue before it wakes and loads its level.
    /// </summary>
    public static LevelChoice PrepareStart(AppOptions options)
    {
        ContentLoader.Install();
        Platform.Standins.ClockStandin.Apply();
        if (!SceneManager.Exists(FirstScene)) SceneManager.Register(FirstScene, _ => { });
        var title = options.Title;
        void ChooseTitle(Scene scene)
        {
            SceneManager.SceneBuilt -= ChooseTitle;
            foreach (var root in scene.Roots)
                if (root.GetComponentInChildren<VarionTypeConfig>(includeInactive: true) is { } config)
                {
                    config.projectType = title;
                    break;
                }
        }
        SceneManager.SceneBuilt += ChooseTitle;
        VarionTypeConfig.InstallStartupHook();
        // the SDK starts itself once the first scene has loaded, never holding the game up
        Sdk.Core.Core.InstallStartupHook();
        if (options.Dev) SceneManager.SceneBuilt += AddPlayerOnScreenLog;
        return new LevelChoice(options.Level);
    }

    /// <summary>Under --dev the main scene writes each second where the player's objects are in the picture.</summary>
    private static void AddPlayerOnScreenLog(Scene scene)
    {
        if (scene.Name != MainScene) return;
        // built while the main scene is the active one, so the object is one of its roots
        new SceneObject("DevPlayerOnScreenLog").AddComponent<Game.Presentation.PlayerOnScreenLog>();
    }

    /// <summary>The level asked for on the command line, selected when the main scene is built; a refusal when there is none such.</summary>
    public sealed class LevelChoice
    {
        private readonly int _level;

        public LevelChoice(int? level)
        {
            if (level is not { } n) return;
            _level = n;
            SceneManager.SceneBuilt += Select;
        }

        public string? Refusal { get; private set; }

        private void Select(Scene scene)
        {
            if (scene.Name != MainScene) return;
            SceneManager.SceneBuilt -= Select;
            // the catalogue is the one the title keeps
            TitleObjects.ApplyAll(scene);
            LevelSelectController? levels = null;
            foreach (var root in scene.Roots)
                if (!root.IsDestroyed && (levels = root.GetComponentInChildren<LevelSelectController>()) is { IsDestroyed: false }) break;
            if (levels is null)
            {
                Refusal = $"--level {_level}: the main scene has no level catalogue";
                return;
            }
            int count = levels.LevelParameters.Length;
            if (_level > count)
            {
                Refusal = $"--level {_level}: the title has {(count == 1 ? "one level" : $"levels 1 to {count}")}";
                return;
            }
            // the catalogue plays only unlocked levels: the one asked for is unlocked, and at wake the ones before it
            levels.UnlockLevel(_level - 1);
            levels.SetCurrentLevel(_level - 1);
        }
    }

    /// <summary>The main scene, loaded in place of the first scene once that has fixed the title.</summary>
    public const string MainScene = "Main";

    public static bool LoadFirstScenes(Func<string, SceneLoadMode, Scene?> load) =>
        load(FirstScene, SceneLoadMode.Single) is not null && load(MainScene, SceneLoadMode.Single) is not null;

    /// <summary>A short hash of every loaded object's name, activity and world pose, to compare two runs.</summary>
    public static string StateDigest()
    {
        var sb = new StringBuilder();
        foreach (var scene in SceneManager.LoadedScenes)
            foreach (var root in scene.GetRootObjects()) Append(sb, root);
        ulong h = 14695981039346656037UL;
        foreach (char c in sb.ToString()) h = (h ^ c) * 1099511628211UL;
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    private static void Append(StringBuilder sb, SceneObject o)
    {
        var t = o.Transform;
        var p = t.Position;
        var r = t.Rotation;
        sb.Append(CultureInfo.InvariantCulture, $"{o.Name}|{o.ActiveSelf}|{p.X:F3},{p.Y:F3},{p.Z:F3}|{r.X:F3},{r.Y:F3},{r.Z:F3},{r.W:F3};");
        foreach (var child in t.Children) Append(sb, child.SceneObject);
    }
}
