using System.Diagnostics;
using Emberlane.Content.Items;
using Emberlane.Content.Screens;
using Emberlane.Engine;

namespace Emberlane.Bench;

/// <summary>
/// What the way to the main menu spends outside the window and the driver, each part timed the
/// first time in a fresh process (as the game meets it).
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- startup
/// </summary>
public static class StartupParts
{
    public static void Run()
    {
        using var loop = new GameLoop();
        Time("sound bank (made side by side)", () => Emberlane.Content.Sounds.SoundBank.MakeAll());
        Time("item catalogue (files, templates, icons)", () => ItemCatalog.EnsureLoaded());
        Time("loading screen pictures", () => LoadingScene.Backgrounds());
        Time("42 item pictures again (warm)", () => { for (int i = 0; i < 42; i++) ItemIcons.Make("again/" + i, i % 2 == 0 ? "Rocket" : "Cake", Color.White, Color.White, Color.Black, burst: true); });
        GameScenes.RegisterAll(loop.Scenes);
        Emberlane.Content.Maps.MapScenes.Register(loop.Scenes);
        Time("start scene and its first frame", () => { loop.Scenes.Load(GameScenes.Start); loop.Frame(1f / 60f); });
        var watch = Stopwatch.StartNew();
        int frames = 0;
        while (loop.Scenes.ActiveScene.Name != GameScenes.MainMenu && frames < 600) { loop.Frame(1f / 60f); frames++; }
        Console.WriteLine($"| frames until the main menu is live (loading screen, menu build) | {watch.Elapsed.TotalMilliseconds:F0} ms | {frames} frames |");
        Time("the main menu's first frame", () => loop.Frame(1f / 60f));
    }

    static void Time(string what, Action a)
    {
        var w = Stopwatch.StartNew();
        a();
        Console.WriteLine($"| {what} | {w.Elapsed.TotalMilliseconds:F0} ms |");
    }
}
