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

