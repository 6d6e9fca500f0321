using Platform.Core;
using Platform.Hosting;

namespace App;

/// <summary>Starts the world and runs the first scene in the chosen host.</summary>
public static class GameLauncher
{
    public const string FirstScene = "Boot";

    public static int Run(AppOptions options)
    {
        if (!options.Headless)
            Console.Error.WriteLine("varion: this build has no window yet; running headless");
        using var host = new HeadlessHost(options.Seed);
        if (!SceneManager.Exists(FirstScene)) SceneManager.Register(FirstScene, BuildPlaceholder);
        if (host.LoadScene(FirstScene) is null) return 1;
        bool quit = false;
        Application.QuitRequested += () => quit = true;
        int frames = options.Frames ?? 600;
        for (int i = 0; i < frames && !quit; i++) host.RunFrame();
        Console.WriteLine($"varion: {options.Title} ran {host.FramesRun} frames");
        return 0;
    }

    private static void BuildPlaceholder(Scene scene)
    {
        new SceneObject("Placeholder");
    }
}
