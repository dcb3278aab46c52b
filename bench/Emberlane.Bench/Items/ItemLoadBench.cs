using BenchmarkDotNet.Attributes;
using Emberlane.Content.Items;
using Emberlane.Content.Sounds;
using Emberlane.TestKit;

namespace Emberlane.Bench.Items;

/// <summary>
/// Start-up's reading of the items: the shipped ones alone, then with a player's folder of a few
/// designs, and with one stuffed with thousands of files (good ones past the cap, broken ones,
/// oversized ones), which must not make the game slow to start.
/// Run: dotnet run -c Release --project bench/Emberlane.Bench -- --filter '*ItemLoadBench*'
/// </summary>
[MemoryDiagnoser]
public class ItemLoadBench
{
    [Params("none", "ten designs", "five thousand files")]
    public string PlayerFolder { get; set; } = "none";

    TestWorld _world = null!;
    string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _world = new TestWorld();
        SoundBank.Install(Path.Combine(Path.GetTempPath(), "emberlane-no-sounds-here"));
        _root = Path.Combine(Path.GetTempPath(), "emberlane-itembench-" + Environment.ProcessId);
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
        Directory.CreateDirectory(_root);
        int good = PlayerFolder switch { "ten designs" => 10, "five thousand files" => 3000, _ => 0 };
        int broken = PlayerFolder == "five thousand files" ? 1500 : 0;
        int huge = PlayerFolder == "five thousand files" ? 500 : 0;
        var pages = new[] { "Rockets", "Cakes", "Tubes", "newItem" };
        for (int i = 0; i < good; i++)
        {
            var dir = Path.Combine(_root, pages[i % pages.Length]);
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"Design{i:D5}.json"),
                $$"""{ "chineseItemName": "设计{{i}}", "kind": "PreloadedTube", "calibre": 2, "breaks": [ { "pattern": "Peony", "stars": 120 }, { "pattern": "Ring", "stars": 60 } ] }""");
        }
        Directory.CreateDirectory(Path.Combine(_root, "newItem"));
        for (int i = 0; i < broken; i++)
            File.WriteAllText(Path.Combine(_root, "newItem", $"Broken{i:D5}.json"), """{ "chineseItemName": "坏", "kind": "Rocket", "fuseTime": """);
        for (int i = 0; i < huge; i++)
            File.WriteAllText(Path.Combine(_root, "newItem", $"Huge{i:D5}.json"), new string(' ', ItemCatalog.MaxFileBytes + 10));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        if (Directory.Exists(_root)) Directory.Delete(_root, recursive: true);
    }

    [Benchmark]
    public int LoadAll()
    {
        // the measuring thread may not be the one that set up
        _world.Loop.MakeCurrent();
        return ItemCatalog.Load(null, _root).Loaded.Count;
    }
}
