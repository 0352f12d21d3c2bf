using System.Runtime.Versioning;

namespace Vexhunt.Engine.Storage;

/// <summary>
/// The player's profile holds the e-mail, the sealed refresh token, its key and the saved record: on Unix the folder
/// is the owner's alone (0700) and so is each file in it (0600), whatever the umask. A profile left open by an older
/// version is tightened at start.
/// </summary>
public static class ProfileFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder owner-only, or takes group and other access away from it and from its files.</summary>
    /// <exception cref="IOException">The folder cannot be made or its mode set.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be made or its mode set.</exception>
    public static void Prepare(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        Tighten(path, FolderMode);
        foreach (var file in Directory.EnumerateFiles(path))
        {
            Tighten(file, FileMode);
        }
    }

    // File's mode calls serve folders as well.
    [UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, UnixFileMode allowed)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~allowed) != 0)
        {
            File.SetUnixFileMode(path, mode & allowed);
        }
    }
}
