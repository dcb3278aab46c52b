using Emberlane.Engine;

namespace Emberlane;

/// <summary>
/// Where the executable's log goes: every line to the log file in the player's state folder, and
/// warnings and errors to the console (more when --log, --verbose or EMBERLANE_LOG ask for it).
/// </summary>
public sealed class LogSetup : IDisposable
{
    public const string LevelVariable = "EMBERLANE_LOG";

    readonly GameLoop _loop;

    /// <summary>The loop whose log this is.</summary>
    public GameLoop Loop => _loop;
    readonly ConsoleLogSink _console;
    readonly LogFileSink? _file;

    LogSetup(GameLoop loop, ConsoleLogSink console, LogFileSink? file)
    {
        _loop = loop; _console = console; _file = file;
    }

    /// <summary>The level the console shows from: the command line's, else the variable's, else warnings.</summary>
    public static LogLevel ConsoleLevel(CommandLine options, string? variable)
    {
        if (options.ConsoleLevel is { } asked) return asked;
        return Log.ParseLevel(variable) ?? LogLevel.Warning;
    }

    public static LogSetup Attach(GameLoop loop, CommandLine options)
    {
        var variable = Environment.GetEnvironmentVariable(LevelVariable);
        var console = new ConsoleLogSink(ConsoleLevel(options, variable));
        loop.Log.AddSink(console);
        if (!string.IsNullOrWhiteSpace(variable) && options.ConsoleLevel is null && Log.ParseLevel(variable) is null)
            loop.Log.Warning($"{LevelVariable}=\"{variable}\" is not a level (debug, info, warning, error); showing warnings and errors");
        LogFileSink? file = null;
        var folder = LogFileSink.DefaultFolder();
        try
        {
            file = new LogFileSink(folder);
            if (file.FilePath is null) { loop.Log.Warning($"No log file: {file.Problem}"); file = null; }
            else loop.Log.AddSink(file);
        }
        catch (ArgumentException e) { loop.Log.Warning($"No log file in \"{folder}\": {e.Message}"); }
        if (file is not null) loop.Log.Info($"Log file: {file.FilePath}");
        return new LogSetup(loop, console, file);
    }

    public void Dispose()
    {
        _console.Flush();
        _file?.Dispose();
    }
}
