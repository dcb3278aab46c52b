using System.Diagnostics;

namespace Emberlane.Window.Tests;

/// <summary>Where the repository and the built game are, and how to run the game.</summary>
public static class Repo
{
    public static string Root { get; } = FindRoot();

    static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Emberlane.sln"))) return d.FullName;
        throw new InvalidOperationException("the tests do not run inside the repository");
    }

    /// <summary>The game built in the same configuration as these tests (bin/Debug or bin/Release).</summary>
    public static string GameDll
    {
        get
        {
            var framework = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string configuration = framework.Parent!.Name;
            return Path.Combine(Root, "src", "Emberlane", "bin", configuration, framework.Name, "Emberlane.dll");
        }
    }

    public sealed record RunResult(int ExitCode, string Stdout, string Stderr);

    /// <summary>Run the game with arguments; <paramref name="display"/> null removes DISPLAY from its environment.</summary>
    public static Task<RunResult> RunGameAsync(string? display, params string[] args) => RunGameAsync(display, null, args);

    public static Task<RunResult> RunGameAsync(string? display, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunGameInAsync(null, TimeSpan.FromSeconds(120), display, environment, args);

    /// <summary>Start the game in a working folder (a play script's files land there); the caller reads its output.</summary>
    public static Process StartGame(string folder, string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = StartInfo(display, environment, args);
        psi.WorkingDirectory = folder;
        return Process.Start(psi)!;
    }

    /// <summary>Run the game in a working folder with a time limit; on the limit the game is killed and the output so far returned with exit code -1.</summary>
    public static async Task<RunResult> RunGameInAsync(string? folder, TimeSpan limit, string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = StartInfo(display, environment, args);
        if (folder is not null) psi.WorkingDirectory = folder;
        string data = psi.Environment["XDG_DATA_HOME"]!;
        try { return await Run(psi, folder, limit, args); }
        finally
        {
            if (Path.GetFileName(data).StartsWith("data-", StringComparison.Ordinal) && Directory.Exists(data))
                try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static async Task<RunResult> Run(ProcessStartInfo psi, string? folder, TimeSpan limit, string[] args)
    {
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var cts = new CancellationTokenSource(limit);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            if (folder is null) throw new TimeoutException($"the game did not finish: {string.Join(' ', args)}");
            await p.WaitForExitAsync();
            return new RunResult(-1, await stdout, await stderr + $"\n(killed after {limit.TotalSeconds:0} s)");
        }
        return new RunResult(p.ExitCode, await stdout, await stderr);
    }

    // one scratch home for this test run, empty at its start: items, shows and settings that an
    // earlier run (or another checkout's run on the same machine) saved must not reach this one's games
    static readonly Lazy<string> ScratchHome = new(() =>
    {
        string home = Path.Combine(Path.GetTempPath(), $"emberlane-window-tests-{Environment.ProcessId}");
        if (Directory.Exists(home)) Directory.Delete(home, recursive: true);
        Directory.CreateDirectory(home);
        return home;
    });

    static ProcessStartInfo StartInfo(string? display, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null) psi.Environment.Remove("DISPLAY"); else psi.Environment["DISPLAY"] = display;
        // settings and logs go to a scratch home, never the tester's own
        string home = ScratchHome.Value;
        psi.Environment["XDG_CONFIG_HOME"] = home;
        psi.Environment["XDG_STATE_HOME"] = home;
        // the player's items and exports: a folder of each run's own, so what one run saves (the
        // monkey pressing Enter in the workshop) is never in another run's inventory
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data-" + Guid.NewGuid().ToString("N"));
        if (environment is not null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        return psi;
    }
}

/// <summary>A test that needs a display (a desktop or the virtual screen scripts/test.sh starts); skipped without one.</summary>
public sealed class NeedsDisplayFactAttribute : FactAttribute
{
    public NeedsDisplayFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "no DISPLAY: window smoke tests need a display or a virtual screen (apt-get install xvfb; scripts/test.sh starts one)";
    }
}
