using System.Reflection;

namespace Emberlane.Engine;

/// <summary>Facts about the running program that screens show.</summary>
public static class AppInfo
{
    static string? _version;

    /// <summary>Set once something asked the program to end (a menu's quit button); the main loop stops on it.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>Ask the program to end after the current frame.</summary>
    public static void Quit()
    {
        if (!QuitRequested) Log.Info("Quit requested");
        QuitRequested = true;
    }

    /// <summary>Forget a quit request (tests, a fresh run in the same process).</summary>
    public static void ResetQuit() => QuitRequested = false;

    /// <summary>
    /// The program's version: set by the executable, or else read from the entry assembly's
    /// informational version (without the source revision suffix), or else "0.0.0".
    /// </summary>
    public static string Version
    {
        get => _version ??= ReadVersion();
        set => _version = string.IsNullOrWhiteSpace(value) ? null : value;
    }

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
