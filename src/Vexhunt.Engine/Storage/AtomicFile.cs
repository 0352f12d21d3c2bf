namespace Vexhunt.Engine.Storage;

/// <summary>
/// Replaces a file so that a reader (or a crash) sees either the old content or the new, never a mix: the bytes
/// go to a temporary file in the same folder, are flushed to disk, and the temporary file is renamed over. The files
/// are the player's profile: on Unix each is readable and writable by its owner only, from its first byte.
/// </summary>
public static class AtomicFile
{
    private const string TempMark = ".tmp-";

    /// <param name="overwrite">Whether an existing file is replaced; without it an existing file makes this fail.</param>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool overwrite = true)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var temp = Path.Combine(folder, $"{Path.GetFileName(path)}{TempMark}{Guid.NewGuid():N}");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, ProfileFolder.FolderMode);
            options.UnixCreateMode = ProfileFolder.FileMode;
        }
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite);
        }
        finally
        {
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }
    }

    /// <summary>
    /// Deletes the temporary files that writes of <paramref name="path"/> left behind when the process was killed
    /// between creating and renaming them; returns how many went. Call it before this run writes the file.
    /// </summary>
    public static int RemoveLeftovers(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder))
        {
            return 0;
        }
        var removed = 0;
        try
        {
            foreach (var leftover in Directory.EnumerateFiles(folder, Path.GetFileName(path) + TempMark + "*"))
            {
                File.Delete(leftover);
                removed++;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover that cannot go now costs only disk space; the next start tries again.
        }
        return removed;
    }

    /// <summary>Renames a file that could not be used to "NAME.damaged-TIMESTAMP" beside it; returns the new path.</summary>
    public static string MoveAside(string path)
    {
        var stem = $"{path}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        var aside = stem;
        for (var n = 1; File.Exists(aside); n++)
        {
            aside = $"{stem}-{n}";
        }
        File.Move(path, aside);
        return aside;
    }
}
