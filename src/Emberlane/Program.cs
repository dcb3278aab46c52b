using Emberlane.Engine;

namespace Emberlane;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--render-audio")
            return Emberlane.Content.Sounds.ScriptedMix.RenderToFile(args[1]);
        if (args.Length == 1 && args[0] == Emberlane.Engine.Raylib.GameWindow.ProbeArgument) return Emberlane.Engine.Raylib.GameWindow.RunProbe();
        var options = CommandLine.Parse(args);
        if (options.Error is not null)
        {
            Console.Error.WriteLine(options.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.Help) { Console.WriteLine(CommandLine.Usage); return 0; }
        return options.Headless ? Headless.Run(options) : WindowRun.Run(options);
    }
}
