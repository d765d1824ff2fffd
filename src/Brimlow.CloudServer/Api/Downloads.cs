using System.Buffers;
using Brimlow.CloudServer.Storage;

namespace Brimlow.CloudServer.Api;

/// <summary>How many downloads this instance sends at once: a few per user and a bound for all. Each
/// holds a chunk buffer, the server's response buffer and one database connection while it runs, so
/// the bound for all stays below the database's connection pool.</summary>
internal sealed class DownloadGate(CloudOptions options)
    : TransferGate(options.MaxDownloadsPerUser, options.MaxDownloadsInFlight, "downloads");

/// <summary>Sends a stored file as the answer, read from the database and written to the client one chunk
/// at a time, so a download holds a chunk in memory, never the file.</summary>
internal static class FileSender
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>Writes the content of <paramref name="download"/> as the body (its headers set beforehand).
    /// A client that goes away ends the download quietly; a read that fails once the answer has started
    /// cuts the connection, so the client sees a short body rather than a whole-looking wrong one.</summary>
    public static async Task SendAsync(HttpContext ctx, FileDownload download, ILogger logger)
    {
        var response = ctx.Response;
        var aborted = ctx.RequestAborted;
        var size = download.Info.Size;
        response.ContentLength = size;
        var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            var left = size;
            while (left > 0)
            {
                var read = await download.Content.ReadAsync(chunk.AsMemory(0, (int)Math.Min(ChunkSize, left)), aborted);
                if (read == 0)
                    throw new EndOfStreamException($"The stored file ended {left} bytes before its size of {size}.");
                await response.Body.WriteAsync(chunk.AsMemory(0, read), aborted);
                left -= read;
            }
            await response.Body.FlushAsync(aborted);
        }
        catch (Exception) when (aborted.IsCancellationRequested)
        {
            // The client went away mid-download; its slot and connection are given back by the caller.
        }
        catch (Exception) when (!response.HasStarted)
        {
            // Nothing sent yet: the error answer goes out without the file's headers.
            response.Clear();
            throw;
        }
        catch (Exception e)
        {
            logger.LogError(e, "Download {Path} failed after its answer had started", ctx.Request.Path);
            ctx.Abort();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }
}
