namespace Vexhunt.Servers.Hosting;

/// <summary>The servers' data folder: the account database and the signing key live here.</summary>
internal static class DataFolder
{
    public const string SigningKeyFileName = "signing-key";
    public const string AccountDatabaseFileName = "accounts.db";

    /// <summary>Creates the folder, readable by its owner only, when it does not exist yet.</summary>
    /// <exception cref="ServerStartException">The folder cannot be made.</exception>
    public static string Ensure(string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(full);
            }
            else
            {
                Directory.CreateDirectory(full, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ServerStartException($"cannot create the data folder {full}: {ex.Message}", ex);
        }
        return full;
    }
}
