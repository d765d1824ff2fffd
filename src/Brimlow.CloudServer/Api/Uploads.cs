using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;

namespace Brimlow.CloudServer.Api;

/// <summary>How many uploads this instance takes at once: a few per user and a bound for all, so
/// the memory given to uploads (a chunk buffer and the server's request buffer each) stays bounded.
/// Archives are also checked a few at a time, since reading a zip directory builds its entries in memory.</summary>
internal sealed class UploadGate(CloudOptions options)
    : TransferGate(options.MaxUploadsPerUser, options.MaxUploadsInFlight, "uploads")
{
    /// <summary>At most this many zip directories are read at once.</summary>
    public SemaphoreSlim ZipChecks { get; } = new(2, 2);
}

/// <summary>An upload on its way to the database: the body is written to a temporary file in
/// chunks while its size and MD5 are taken, then checked as a zip and stored from the file.</summary>
internal sealed class UploadFile : IAsyncDisposable
{
    private const int ChunkSize = 64 * 1024;

    private UploadFile(FileStream file) => File = file;

    public FileStream File { get; }
    public long Size { get; private set; }
    public byte[] Md5 { get; private set; } = [];

    /// <summary>The folder of temporary upload files under the data folder, created readable by the
    /// service only, with files left by an instance that stopped mid-upload removed.</summary>
    public static string PrepareFolder(CloudOptions options, string contentRoot)
    {
        var folder = Path.GetFullPath(Path.Combine(contentRoot, options.DataDir, "uploads"));
        if (OperatingSystem.IsWindows())
            Directory.CreateDirectory(folder);
        else
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // Another instance may share the folder; an hour-old upload is dead.
        foreach (var stale in Directory.EnumerateFiles(folder, "*.upload"))
        {
            try
            {
                if (System.IO.File.GetLastWriteTimeUtc(stale) < DateTime.UtcNow.AddHours(-1))
                    System.IO.File.Delete(stale);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return folder;
    }

    /// <summary>Reads <paramref name="body"/> to the end into a new temporary file in <paramref name="folder"/>;
    /// throws <paramref name="tooLarge"/> as soon as more than <paramref name="limit"/> bytes arrived.</summary>
    public static async Task<UploadFile> ReceiveAsync(Stream body, string folder, long limit, Func<Exception> tooLarge, CancellationToken ct)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
            Options = FileOptions.DeleteOnClose | FileOptions.Asynchronous,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var file = new FileStream(Path.Combine(folder, Guid.NewGuid().ToString("N") + ".upload"), options);
        var upload = new UploadFile(file);
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long size = 0;
            int read;
            while ((read = await body.ReadAsync(chunk.AsMemory(0, ChunkSize), ct)) > 0)
            {
                size += read;
                if (size > limit)
                    throw tooLarge();
                md5.AppendData(chunk, 0, read);
                await file.WriteAsync(chunk.AsMemory(0, read), ct);
            }
            upload.Size = size;
            upload.Md5 = md5.GetHashAndReset();
            file.Position = 0;
            return upload;
        }
        catch
        {
            await upload.DisposeAsync();
            throw;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Whether the file reads as a zip archive (its central directory is whole).</summary>
    public async Task<bool> IsZipAsync(SemaphoreSlim checks, CancellationToken ct)
    {
        if (Size < 22)
            return false;
        await checks.WaitAsync(ct);
        try
        {
            File.Position = 0;
            using var zip = new ZipArchive(File, ZipArchiveMode.Read, leaveOpen: true);
            _ = zip.Entries.Count;
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
        finally
        {
            File.Position = 0;
            checks.Release();
        }
    }

    public ValueTask DisposeAsync() => File.DisposeAsync();
}
