using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Brimlow.CloudServer.Storage;

/// <summary>The backup archives, one file each under the files folder ("ab/ab12….zip"); the database
/// holds their names with the rest of each generation. An upload is written once, straight into its
/// own file, with its size and MD5 taken on the way, flushed to the disk, checked as a zip there and
/// then named by one database transaction. While it is written, a marker in this instance's folder
/// under "incoming" says so: at start, the markers of instances that are gone (their lock file is
/// free) name the files they left half written, which are removed unless a generation names them.</summary>
internal sealed class FileStore : IDisposable
{
    private const int ChunkSize = 256 * 1024;
    private const string Incoming = "incoming";

    private readonly FileStream _lock;

    private FileStore(string root, string instanceFolder, FileStream lockFile)
    {
        Root = root;
        InstanceFolder = instanceFolder;
        _lock = lockFile;
    }

    public string Root { get; }

    /// <summary>The markers of this instance's uploads under way.</summary>
    public string InstanceFolder { get; }

    /// <summary>Opens the files folder (<c>Cloud:FilesDir</c>, else "files" in the data folder) for this
    /// instance. Instances that share one PostgreSQL must share this folder too.</summary>
    public static FileStore Open(CloudOptions options, string dataFolder)
    {
        var root = string.IsNullOrWhiteSpace(options.FilesDir)
            ? Path.Combine(dataFolder, "files")
            : Path.GetFullPath(Path.Combine(dataFolder, options.FilesDir));
        DataFolder.PrepareFolder(root, "files folder (Cloud:FilesDir)");
        var incoming = Path.Combine(root, Incoming);
        DataFolder.PrepareFolder(incoming, "files folder (Cloud:FilesDir)");
        var id = Guid.NewGuid().ToString("N");
        var folder = Path.Combine(incoming, id);
        DataFolder.PrepareFolder(folder, "files folder (Cloud:FilesDir)");
        // Held while this instance runs: another instance that can take it knows this one is gone.
        var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
            create.UnixCreateMode = DataFolder.FileMode;
        var lockFile = new FileStream(folder + ".lock", create);
        return new FileStore(root, folder, lockFile);
    }

    public string PathOf(string blob)
    {
        if (blob.Length != 32 || !blob.All(char.IsAsciiHexDigitLower))
            throw new InvalidDataException("A stored file name is not one this service makes: " + blob);
        return Path.Combine(Root, blob[..2], blob + ".zip");
    }

    /// <summary>What instances that stopped without finishing left behind: their half-written uploads
    /// (files that no generation names, as <paramref name="isStored"/> tells) and their markers.
    /// Returns how many files were removed.</summary>
    public async Task<int> RemoveLeftoversAsync(Func<IReadOnlyList<string>, Task<HashSet<string>>> isStored)
    {
        var removed = 0;
        var incoming = Path.Combine(Root, Incoming);
        foreach (var lockPath in Directory.EnumerateFiles(incoming, "*.lock"))
        {
            var folder = lockPath[..^".lock".Length];
            if (string.Equals(folder, InstanceFolder, StringComparison.Ordinal))
                continue;
            FileStream held;
            try
            {
                held = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException)
            {
                continue; // that instance still runs
            }
            using (held)
            {
                var markers = Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName).OfType<string>().ToList() : [];
                var blobs = markers.Where(m => m.Length == 32 && m.All(char.IsAsciiHexDigitLower)).ToList();
                var stored = blobs.Count == 0 ? [] : await isStored(blobs);
                foreach (var blob in blobs.Where(b => !stored.Contains(b)))
                {
                    if (TryDelete(PathOf(blob)))
                        removed++;
                }
                if (Directory.Exists(folder))
                    Directory.Delete(folder, recursive: true);
            }
            TryDelete(lockPath);
        }
        // Uploads of earlier builds waited in "uploads" in the data folder; nothing writes there now.
        var legacy = Path.Combine(Path.GetDirectoryName(Root)!, "uploads");
        if (Directory.Exists(legacy))
        {
            foreach (var stale in Directory.EnumerateFiles(legacy, "*.upload"))
            {
                if (TryDelete(stale))
                    removed++;
            }
        }
        return removed;
    }

    /// <summary>Removes stored files no longer named by any generation (pruned ones).</summary>
    public void Delete(IEnumerable<string> blobs)
    {
        foreach (var blob in blobs)
            TryDelete(PathOf(blob));
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path))
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Archives up to this size are kept in the database row of their generation (one write and
    /// one flush for the whole backup); larger ones in a file of their own.</summary>
    public const int InlineBytes = ChunkSize;

    /// <summary>Reads <paramref name="body"/> to its end; throws <paramref name="tooLarge"/> as soon as more than
    /// <paramref name="limit"/> bytes arrived. A body that fits the first chunk stays in it (<see cref="Upload.Inline"/>),
    /// for the database; a larger one is written into a new stored file as it arrives, flushed to the disk at its
    /// end, and removed again unless <see cref="Upload.Keep"/> is called.</summary>
    public async Task<Upload> ReceiveAsync(Stream body, long limit, Func<Exception> tooLarge, CancellationToken ct)
    {
        var upload = new Upload(this);
        try
        {
            var chunk = upload.Chunk;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long size = 0;
            var filled = 0;
            int read;
            // Fills the chunk before each write: few large writes, whatever pieces the body arrives in.
            while ((read = await body.ReadAsync(chunk.AsMemory(filled, ChunkSize - filled), ct)) > 0)
            {
                size += read;
                if (size > limit)
                    throw tooLarge();
                filled += read;
                if (filled == ChunkSize)
                {
                    // One more byte decides whether the body fits the chunk.
                    var more = new byte[1];
                    if (upload.File is null && await body.ReadAsync(more, ct) == 0)
                        break;
                    if (upload.File is null)
                    {
                        upload.CreateFile();
                        size += 1;
                        if (size > limit)
                            throw tooLarge();
                        md5.AppendData(chunk, 0, filled);
                        await upload.File!.WriteAsync(chunk.AsMemory(0, filled), ct);
                        chunk[0] = more[0];
                        filled = 1;
                        continue;
                    }
                    md5.AppendData(chunk, 0, filled);
                    await upload.File.WriteAsync(chunk.AsMemory(0, filled), ct);
                    filled = 0;
                }
            }
            upload.Size = size;
            if (upload.File is null)
            {
                md5.AppendData(chunk, 0, filled);
                upload.Md5 = md5.GetHashAndReset();
                return upload;
            }
            if (filled > 0)
            {
                md5.AppendData(chunk, 0, filled);
                await upload.File.WriteAsync(chunk.AsMemory(0, filled), ct);
            }
            upload.Md5 = md5.GetHashAndReset();
            // On the disk, and its name too, before any generation names it.
            await Task.Run(() => upload.File.Flush(flushToDisk: true), ct);
            SyncFolder(Path.GetDirectoryName(upload.Path)!);
            if (upload.NewFolder)
                SyncFolder(Root);
            return upload;
        }
        catch
        {
            await upload.DisposeAsync();
            throw;
        }
    }

    /// <summary>Flushes a folder's entries to the disk (a no-op where folders cannot be opened).</summary>
    private static void SyncFolder(string folder)
    {
        if (Posix.Available)
            Posix.Sync(folder);
    }

    /// <summary>A clean stop: nothing of this instance is under way any more, so its marker folder and lock go.</summary>
    public void Dispose()
    {
        try
        {
            if (Directory.Exists(InstanceFolder) && Directory.GetFiles(InstanceFolder).Length == 0)
                Directory.Delete(InstanceFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        var lockPath = _lock.Name;
        _lock.Dispose();
        if (!Directory.Exists(InstanceFolder))
            TryDelete(lockPath);
    }

    /// <summary>One upload: in its first chunk when it fits, else in its own file, which is removed when
    /// disposed unless kept.</summary>
    internal sealed class Upload(FileStore store) : IAsyncDisposable
    {
        private bool _kept;
        private string? _marker;

        public byte[] Chunk { get; } = ArrayPool<byte>.Shared.Rent(ChunkSize);
        public string? Blob { get; private set; }
        public string? Path { get; private set; }
        public bool NewFolder { get; private set; }
        public FileStream? File { get; private set; }
        public long Size { get; set; }
        public byte[] Md5 { get; set; } = [];

        /// <summary>The whole body when it fitted the chunk (no file then).</summary>
        public ReadOnlyMemory<byte>? Inline => File is null ? Chunk.AsMemory(0, (int)Size) : (ReadOnlyMemory<byte>?)null;

        internal void CreateFile()
        {
            Blob = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
            _marker = System.IO.Path.Combine(store.InstanceFolder, Blob);
            Path = store.PathOf(Blob);
            DataFolder.CreatePrivateFile(_marker);
            var folder = System.IO.Path.GetDirectoryName(Path)!;
            NewFolder = !Directory.Exists(folder);
            if (NewFolder)
                DataFolder.PrepareFolder(folder, "files folder (Cloud:FilesDir)");
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.ReadWrite,
                Share = FileShare.Read,
                Options = FileOptions.Asynchronous,
                BufferSize = 0,
            };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = DataFolder.FileMode;
            File = new FileStream(Path, options);
        }

        /// <summary>Whether the body reads as a zip archive (its central directory is whole), read where it is.</summary>
        public async Task<bool> IsZipAsync(SemaphoreSlim checks, CancellationToken ct)
        {
            if (Size < 22)
                return false;
            await checks.WaitAsync(ct);
            try
            {
                Stream source = File is null ? new MemoryStream(Chunk, 0, (int)Size, writable: false) : File;
                source.Position = 0;
                using var zip = new ZipArchive(source, ZipArchiveMode.Read, leaveOpen: true);
                _ = zip.Entries.Count;
                return true;
            }
            catch (InvalidDataException)
            {
                return false;
            }
            finally
            {
                checks.Release();
            }
        }

        /// <summary>A generation names the file now: it stays.</summary>
        public void Keep() => _kept = true;

        private bool _disposed;

        public async ValueTask DisposeAsync()
        {
            if (_disposed)
                return;
            _disposed = true;
            if (File is not null)
                await File.DisposeAsync();
            if (!_kept && Path is not null)
                TryDelete(Path);
            if (_marker is not null)
                TryDelete(_marker);
            ArrayPool<byte>.Shared.Return(Chunk);
        }
    }
}
