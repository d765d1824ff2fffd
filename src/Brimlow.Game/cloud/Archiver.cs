/*
 * Every packing overload ends in the four-argument Compress, and both unpacking overloads end in
 * the string Decompress, so the checks on paths live in those two. Packing lists the files first
 * and only then creates the archive. Unpacking passes each entry name through TargetOf, which
 * decides where it lands or refuses it, before anything is written for that entry. Bad arguments
 * and failed file operations surface as exceptions; nothing is caught here.
 */
using System.IO.Compression;

namespace Brimlow.Cloud;

/// <summary>Packs a folder into a zip file (deflate, one entry per file, named by its path relative to the
/// folder with '/' between parts) and unpacks one into a folder, refusing entries that would land outside it.</summary>
public static class Archiver
{
    public const string Extension = ".zip";

    public static void Compress(DirectoryInfo? source, FileInfo? destination, bool replaceExisting = true)
    {
        if (source == null) throw new ArgumentNullException(nameof(source), "Source directory is null.");
        if (destination == null) throw new ArgumentNullException(nameof(destination), "Destination file is null.");
        Compress(source.FullName, destination.FullName, replaceExisting);
    }

    public static void Compress(string? source, string? destination, bool replaceExisting = true) =>
        Compress(source, destination, replaceExisting, filter: null);

    /// <summary>As <see cref="Compress(string?, string?, bool)"/>, packing only the files (relative names with '/')
    /// that <paramref name="filter"/> accepts.</summary>
    public static void Compress(string? source, string? destination, bool replaceExisting, Func<string, bool>? filter)
    {
        if (string.IsNullOrEmpty(source)) throw new ArgumentNullException(nameof(source), "Source path is null or empty.");
        if (string.IsNullOrEmpty(destination)) throw new ArgumentNullException(nameof(destination), "Destination path is null or empty.");
        // The extension check ignores case, so "save.ZIP" passes. It runs before the deletion
        // below, which keeps a mistyped destination such as "save.dat" from being removed.
        if (!string.Equals(Path.GetExtension(destination), Extension, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("Destination path is not valid. You need to specify the name of a zip file, instead.", nameof(destination));

        if (replaceExisting && File.Exists(destination)) File.Delete(destination);
        if (!Directory.Exists(source))
        {
            if (!File.Exists(source)) throw new FileNotFoundException("Source does not exist.", source);
            throw new ArgumentException("Packing a single file is not supported; give a folder.", nameof(source));
        }

        var root = Path.GetFullPath(source);
        // ToList finishes the listing before the archive is created, so a new zip placed inside
        // the source folder is not packed into itself. The filter sees the same '/' names that are
        // stored, and the ordinal sort makes entry order independent of the file system and
        // culture. Folders without packed files leave no entry.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Name: Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/')))
            .Where(f => filter == null || filter(f.Name))
            .OrderBy(f => f.Name, StringComparer.Ordinal)
            .ToList();
        // CreateNew throws when the file is still there, which is how replaceExisting = false
        // refuses to overwrite an archive.
        using var stream = new FileStream(destination, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        // Declared after the stream so that it is disposed first: the zip directory is written on
        // disposal and needs the stream open.
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create);
        foreach (var (full, name) in files)
            zip.CreateEntryFromFile(full, name, CompressionLevel.Optimal);
    }

    public static void Decompress(FileInfo? source, DirectoryInfo? destination, bool overwrite = false)
    {
        if (source == null) throw new ArgumentNullException(nameof(source), "Source file is null.");
        if (destination == null) throw new ArgumentNullException(nameof(destination), "Destination directory is null.");
        Decompress(source.FullName, destination.FullName, overwrite);
    }

    public static void Decompress(string? source, string? destination, bool overwrite = false)
    {
        if (string.IsNullOrEmpty(source)) throw new ArgumentNullException(nameof(source), "Source file path is null or empty.");
        if (string.IsNullOrEmpty(destination)) throw new ArgumentNullException(nameof(destination), "Destination path is null or empty.");
        if (Directory.Exists(source))
            throw new ArgumentException("Source is a directory. You need to specify the name of a zip file, instead.", nameof(source));
        if (!File.Exists(source)) throw new FileNotFoundException("Source file does not exist.", source);
        if (File.Exists(destination))
            throw new ArgumentException("Destination is not a directory. You need to specify the name of a directory, instead.", nameof(destination));

        Directory.CreateDirectory(destination);
        // TargetOf compares text prefixes, so the root has to be a full path like the targets it
        // is compared with.
        var root = Path.GetFullPath(destination);
        using var zip = ZipFile.OpenRead(source);
        foreach (var entry in zip.Entries)
        {
            var target = TargetOf(root, entry.FullName);
            if (target == null) continue; // a folder entry
            // Folder entries are skipped and an archive may hold none, so the parent of each file
            // is created here; an existing folder is left as it is.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // With overwrite false, a file already at the target makes this throw and ends the
            // unpacking.
            entry.ExtractToFile(target, overwrite);
        }
    }

    /// <summary>The full path an entry unpacks to under <paramref name="root"/>; null for a folder entry. An entry
    /// that would land outside the folder (parent parts, a rooted name) is refused.</summary>
    internal static string? TargetOf(string root, string entryName)
    {
        if (entryName.EndsWith('/') || entryName.EndsWith('\\')) return null;
        // GetFullPath resolves ".." parts before the check, so "a/../b.txt" is accepted as "b.txt"
        // under the root, while "../b.txt" resolves outside it and is refused.
        var target = Path.GetFullPath(Path.Combine(root, entryName));
        // The closing separator keeps sibling folders out: with root "/data/save", the entry
        // "../save2/x" resolves to "/data/save2/x", which starts with the root's text but not with
        // "/data/save/".
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        // Path.Combine drops the root when the second part is rooted, so rooted names are refused
        // outright, even ones pointing inside the folder.
        if (Path.IsPathRooted(entryName) || !target.StartsWith(prefix, StringComparison.Ordinal))
            throw new IOException("The archive entry `" + entryName + "` lies outside the target folder.");
        return target;
    }
}
