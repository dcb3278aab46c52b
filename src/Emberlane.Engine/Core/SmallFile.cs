namespace Emberlane.Engine;

/// <summary>
/// Reads the small files a player may have put in the game's folders, treating every one as
/// outside input: only a regular file with something in it is opened (a named pipe would block
/// the read for good, a device such as /dev/zero would never end), never more than a size cap is
/// read, and a link that leads out of the folder it sits in is refused.
/// </summary>
public static class SmallFile
{
    /// <summary>
    /// Read <paramref name="path"/> whole if it is a regular file of 1 to <paramref name="maxBytes"/>
    /// bytes. Null when the file is absent (<paramref name="reason"/> null too) or refused or
    /// unreadable (<paramref name="reason"/> says why, in words for a log line).
    /// </summary>
    /// <param name="folder">When given, a link must resolve to a file inside this folder.</param>
    public static byte[]? TryRead(string path, long maxBytes, string? folder, out string? reason)
    {
        reason = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                if (Directory.Exists(path)) reason = "it is a folder, not a file";
                return null;
            }
            if (info.LinkTarget is not null)
            {
                var target = info.ResolveLinkTarget(returnFinalTarget: true);
                if (target is null || !target.Exists) { reason = "it is a link to nothing"; return null; }
                if (folder is not null && !Inside(target.FullName, folder)) { reason = $"it is a link out of its folder (to {target.FullName})"; return null; }
                if (target is DirectoryInfo) { reason = "it is a link to a folder"; return null; }
                info = (FileInfo)target;
            }
            // pipes and devices report no length: the only way to learn what they hold is a read
            // that may never end, so they are not opened at all
            if (IsSpecial(info.FullName)) { reason = "it is not a regular file (a device or a pipe)"; return null; }
            long length = info.Length;
            if (length == 0) { reason = "it is empty"; return null; }
            if (length > maxBytes) { reason = $"it is {length} bytes, more than the {maxBytes} allowed"; return null; }
            using var fs = new FileStream(info.FullName, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
            var buffer = new byte[length];
            int got = 0;
            while (got < buffer.Length)
            {
                int n = fs.Read(buffer, got, buffer.Length - got);
                if (n <= 0) break;
                got += n;
            }
            // a file that grew while it was read is not the file that was measured
            if (fs.ReadByte() >= 0) { reason = "it grew while it was read"; return null; }
            return got == buffer.Length ? buffer : buffer[..got];
        }
        catch (UnauthorizedAccessException) { reason = "the game may not read it"; return null; }
        catch (IOException e) { reason = e.Message; return null; }
    }

    static bool Inside(string path, string folder)
    {
        string f = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return Path.GetFullPath(path).StartsWith(f, StringComparison.Ordinal);
    }

    // The runtime's own native layer reports a file's type bits in a layout of its own (not the C
    // library's, which differs between machines): flags, then the mode, at the front of its record.
    [System.Runtime.InteropServices.DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = System.Runtime.InteropServices.CharSet.Ansi)]
    static extern unsafe int NativeStat(string path, byte* status);

    const int TypeMask = 0xF000, RegularFile = 0x8000;

    /// <summary>Anything but a regular file: a character or block device, a pipe or a socket.</summary>
    static unsafe bool IsSpecial(string fullPath)
    {
        if (OperatingSystem.IsWindows()) return false;
        byte* status = stackalloc byte[512];
        try
        {
            if (NativeStat(fullPath, status) != 0) return false;
            int mode = *(int*)(status + 4);
            return (mode & TypeMask) != RegularFile;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        // without the native layer, at least the system's own device folders are refused
        return fullPath.StartsWith("/dev/", StringComparison.Ordinal) || fullPath.StartsWith("/proc/", StringComparison.Ordinal) || fullPath.StartsWith("/sys/", StringComparison.Ordinal);
    }
}
