using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Brimlow.Art;
using Brimlow.Core;

namespace Brimlow.Catalogue;

/// <summary>
/// Pictures made from recipes, kept on disk so a later start reads them instead of drawing them again. An entry is
/// named by a hash of the art version and the picture's recipe (what it is drawn from, not only its reference),
/// so a changed recipe or a changed drawing code never shows an old picture. An entry that is missing, cut or
/// damaged (its checksum does not match) is drawn again and written anew; a folder that cannot be written only
/// costs the drawing. Safe to use from the asset loader's workers at once.
/// </summary>
public sealed class PictureCache
{
    private static readonly byte[] Magic = "BPIC"u8.ToArray();
    private const int FormatVersion = 1;
    private const int HeaderBytes = 4 + 4 + 4 + 4 + 4 + 32;
    /// <summary>Largest picture kept (a 4096 x 4096 picture); a header naming more is damaged.</summary>
    private const int MaxPixels = 4096 * 4096;

    private int _hits, _misses, _damaged;
    private int _pruned;

    /// <summary>The folder of this art version's entries.</summary>
    public string Folder { get; }

    /// <summary>The folder the cache lives in (entries of other art versions are removed from it).</summary>
    public string Root { get; }

    public int Hits => _hits;
    public int Misses => _misses;
    /// <summary>Entries found but unusable (cut, damaged, of another format) and drawn again.</summary>
    public int Damaged => _damaged;

    public PictureCache(string root)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(root);
        Root = Path.GetFullPath(Path.Combine(root, "pictures"));
        Folder = Path.Combine(Root, ArtVersion);
    }

    /// <summary>
    /// The version of the drawing code: the art library's build identity, which changes with any change to how
    /// pictures are drawn, and the cache's own format.
    /// </summary>
    public static string ArtVersion { get; } =
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(
            typeof(ItemArt).Assembly.ManifestModule.ModuleVersionId.ToString("N") + "|" + FormatVersion)))[..16].ToLowerInvariant();

    /// <summary>The picture of <paramref name="recipe"/>: read from the cache, or made by <paramref name="draw"/> and kept.</summary>
    public Picture GetOrMake(string recipe, Func<Picture> draw)
    {
        ArgumentNullException.ThrowIfNull(recipe);
        ArgumentNullException.ThrowIfNull(draw);
        PruneOtherVersionsOnce();
        var key = SHA256.HashData(Encoding.UTF8.GetBytes(ArtVersion + "\n" + recipe));
        string path = Path.Combine(Folder, Convert.ToHexString(key, 0, 16).ToLowerInvariant() + ".pic");
        var cached = TryRead(path, key);
        if (cached != null)
        {
            Interlocked.Increment(ref _hits);
            return cached;
        }
        Interlocked.Increment(ref _misses);
        var picture = draw();
        TryWrite(path, key, picture);
        return picture;
    }

    private Picture? TryRead(string path, byte[] key)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // only a regular file of a sane size is opened
            if ((info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0 || info.Length > MaxPixels * 5L)
            {
                Interlocked.Increment(ref _damaged);
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var picture = Decode(bytes, key);
        if (picture == null) Interlocked.Increment(ref _damaged);
        return picture;
    }

    /// <summary>The picture in an entry, or null when the entry is not whole and sound or belongs to another key.</summary>
    internal static Picture? Decode(byte[] bytes, byte[] key)
    {
        if (bytes.Length < HeaderBytes + 32 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)) return null;
        var span = bytes.AsSpan();
        if (BinaryPrimitives.ReadInt32LittleEndian(span[4..]) != FormatVersion) return null;
        int w = BinaryPrimitives.ReadInt32LittleEndian(span[8..]), h = BinaryPrimitives.ReadInt32LittleEndian(span[12..]);
        int packed = BinaryPrimitives.ReadInt32LittleEndian(span[16..]);
        if (w <= 0 || h <= 0 || (long)w * h > MaxPixels || packed < 0 || packed != bytes.Length - HeaderBytes - 32) return null;
        if (!span.Slice(20, 32).SequenceEqual(key)) return null;
        var rgba = new byte[w * h * 4];
        try
        {
            using var z = new ZLibStream(new MemoryStream(bytes, HeaderBytes, packed), CompressionMode.Decompress);
            int read = 0;
            while (read < rgba.Length)
            {
                int n = z.Read(rgba, read, rgba.Length - read);
                if (n == 0) return null;
                read += n;
            }
            if (z.ReadByte() != -1) return null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
        // the checksum of the pixels closes the entry
        if (!SHA256.HashData(rgba).AsSpan().SequenceEqual(span.Slice(HeaderBytes + packed, 32))) return null;
        return new Picture(w, h, rgba);
    }

    internal static byte[] Encode(Picture picture, byte[] key)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(picture.Rgba);
        var body = packed.GetBuffer().AsSpan(0, (int)packed.Length);
        var bytes = new byte[HeaderBytes + body.Length + 32];
        var span = bytes.AsSpan();
        Magic.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], picture.Width);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], picture.Height);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], body.Length);
        key.CopyTo(span[20..]);
        body.CopyTo(span[HeaderBytes..]);
        SHA256.HashData(picture.Rgba).CopyTo(span[(HeaderBytes + body.Length)..]);
        return bytes;
    }

    private void TryWrite(string path, byte[] key, Picture picture)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            File.WriteAllBytes(temp, Encode(picture, key));
            // the entry appears whole or not at all
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Picture cache: cannot keep a picture in " + Folder + ": " + e.Message);
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Entries of other art versions can never be read again: the first use of the cache removes them.</summary>
    private void PruneOtherVersionsOnce()
    {
        if (Interlocked.Exchange(ref _pruned, 1) != 0) return;
        try
        {
            if (!Directory.Exists(Root)) return;
            foreach (var dir in Directory.GetDirectories(Root))
            {
                if (string.Equals(Path.GetFileName(dir), ArtVersion, StringComparison.Ordinal)) continue;
                if ((new DirectoryInfo(dir).Attributes & FileAttributes.ReparsePoint) != 0) continue;
                Directory.Delete(dir, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Picture cache: cannot remove old pictures from " + Root + ": " + e.Message);
        }
    }
}
