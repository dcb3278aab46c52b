/*
 * Turns the command line into one kind of run and returns its exit code. The checks go from top to
 * bottom and the first match wins, so a show file is played whether or not Headless is set, and an
 * import without Headless goes on to the window run.
 */
using Emberlane.Engine;

namespace Emberlane;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 1 && args[0] == Emberlane.Engine.Raylib.GameWindow.ProbeArgument) return Emberlane.Engine.Raylib.GameWindow.RunProbe();
        var options = CommandLine.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        if (options.PlayHelp) { Console.WriteLine(Play.PlayScript.Help); return 0; }
        if (options.RenderAudio is not null) return Emberlane.Content.Sounds.ScriptedMix.RenderToFile(options.RenderAudio);
        List<Play.PlayCommand>? script = null;
        if (options.Play is not null)
        {
            // Loaded before any run starts, so a bad script ends with 2 and no window opens.
            script = Play.PlayScript.Load(options.Play, out string? error);
            if (error is not null) { Console.Error.WriteLine(error); return 2; }
        }
        if (options.Show is not null) return ShowRun.Run(options);
        if (options.Import is not null && options.Headless) return ImportRun.Run(options);
        return options.Headless ? Headless.Run(options, script) : WindowRun.Run(options, script);
    }
}
