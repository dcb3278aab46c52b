using System.Reflection;

namespace Emberlane.Engine;

/// <summary>Facts about the running program that screens show, and a loop's request to end.</summary>
public sealed class AppInfo
{
    readonly Logger _log;
    string? _version;

    public AppInfo(Logger log) => _log = log;

    /// <summary>Set once something asked the program to end (a menu's quit button); the main loop stops on it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Ask the program to end after the current frame.</summary>
    public void Quit()
    {
        if (!QuitRequested) _log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Forget a quit request (a fresh run on the same loop).</summary>
    public void ResetQuit() => QuitRequested = false;

    /// <summary>
    /// The program's version: set by the executable, or else read from the entry assembly's
    /// informational version (without the source revision suffix), or else "0.0.0".
    /// </summary>
    public string Version
    {
        get => _version ??= EntryVersion;
        set => _version = string.IsNullOrWhiteSpace(value) ? null : value;
    }

    static readonly string EntryVersion = ReadVersion();

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = asm?.GetName().Version;
        return v is null ? "0.0.0" : $"{v.Major}.{v.Minor}.{v.Build}";
    }
}
