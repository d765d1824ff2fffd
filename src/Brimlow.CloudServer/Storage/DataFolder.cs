namespace Brimlow.CloudServer.Storage;

/// <summary>The service's data folder: password hashes and players' backups, so it is the service
/// account's alone whatever the umask of whoever started it. A new folder is made 0700 and every file
/// the service makes in it 0600; an existing folder that other users can read or write is refused.</summary>
internal static class DataFolder
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private const UnixFileMode OthersReadOrWrite =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    /// <summary>The full path of the data folder, created when missing; throws when its mode lets other users in.</summary>
    public static string Prepare(CloudOptions options, string contentRoot)
    {
        var folder = Path.GetFullPath(Path.Combine(contentRoot, options.DataDir));
        PrepareFolder(folder, "data folder (Cloud:DataDir)");
        return folder;
    }

    /// <summary>Creates <paramref name="folder"/> (and missing parents) 0700, or checks an existing one.</summary>
    public static void PrepareFolder(string folder, string what)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        if (!Directory.Exists(folder))
        {
            // Parents that do not exist yet are made 0700 too: mkdir gives them the umask's mode otherwise.
            var parent = Path.GetDirectoryName(folder);
            if (parent is not null && !Directory.Exists(parent))
                PrepareFolder(parent, what);
            try
            {
                Directory.CreateDirectory(folder, FolderMode);
            }
            catch (IOException) when (Directory.Exists(folder))
            {
                // Made by another instance meanwhile; checked below.
            }
            // The umask may have taken bits away, never added any; set the mode as meant.
            File.SetUnixFileMode(folder, FolderMode);
            return;
        }
        var mode = File.GetUnixFileMode(folder);
        if ((mode & OthersReadOrWrite) != 0)
            throw new InvalidOperationException(
                $"The {what} {folder} can be read or written by other users (mode {Octal(mode)}); it holds password hashes " +
                $"and players' backups. Make it the service account's alone: chmod 700 '{folder}' (chmod -R go-rwx '{folder}' for its files).");
    }

    /// <summary>Creates an empty file 0600 unless it exists (so a database made in it starts private).</summary>
    public static void CreatePrivateFile(string path)
    {
        if (File.Exists(path))
            return;
        try
        {
            var create = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                create.UnixCreateMode = FileMode;
            using var _ = new FileStream(path, create);
        }
        catch (IOException) when (File.Exists(path))
        {
        }
    }

    public static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');
}
