namespace Vexhunt.Servers.Hosting;

/// <summary>
/// Files that hold secrets (password and token hashes, the signing key) are readable by their owner only,
/// whatever the folder's mode or the process's umask; a file left readable by an older version is tightened.
/// </summary>
internal static class OwnerOnlyFile
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the file empty when missing and takes group and other access away from it.</summary>
    /// <exception cref="IOException">The file cannot be made or its mode set.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be made or its mode set.</exception>
    public static void Ensure(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.Write, UnixCreateMode = Mode };
        using (new FileStream(path, options))
        {
        }
        Tighten(path);
    }

    /// <summary>A new file, readable by its owner only from its first byte on.</summary>
    /// <exception cref="IOException">The file exists or cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The file cannot be made.</exception>
    public static FileStream CreateNew(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = Mode;
        }
        return new FileStream(path, options);
    }

    /// <summary>Takes group and other access away from an existing file; a missing file is left missing.</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
        {
            return;
        }
        if ((File.GetUnixFileMode(path) & ~Mode) != 0)
        {
            File.SetUnixFileMode(path, Mode);
        }
    }
}
