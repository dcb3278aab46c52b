/*
 * Runs a hand-timed harness when the first argument is exactly its lower-case name, and otherwise
 * leaves the command line to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Emberlane.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        // quick side-by-side harnesses, outside BenchmarkDotNet
        if (args.Length > 0 && args[0] == "physics") { Physics.PhysicsSideBySide.Run(args[1..]); return; }
        // The slice drops the harness name, so "churn 500" arrives as just "500", read there as
        // the body count.
        if (args.Length > 0 && args[0] == "churn") { Physics.ChurnRun.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "finale") { Finale.FinaleRun.Run(args[1..]); return; }
        if (args.Length > 0 && args[0] == "startup") { StartupParts.Run(); return; }
        if (args.Length > 0 && args[0] == "show") { Show.ShowPlayback.Run(args[1..]); return; }
        // Gets args whole, so switches such as --filter still reach BenchmarkDotNet.
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
