using System.Collections.Concurrent;
using System.Globalization;
using Brimlow.Art;
using Brimlow.Engine.Audio;

namespace Brimlow.Crates;

/// <summary>
/// The sounds the crate page and the top panel play, made once from their recipes. A tier's drop sound is named
/// "sound/drop/N" in the catalogue.
/// </summary>
public static class GameSounds
{
    public const string DROP_PREFIX = "sound/drop/";

    private static readonly ConcurrentDictionary<string, SoundClip> s_clips = new(StringComparer.Ordinal);

    public static SoundClip Tick => Get("tick", SoundArt.Tick);
    public static SoundClip Coin => Get("coin", SoundArt.Coin);
    public static SoundClip Spend => Get("spend", SoundArt.Spend);
    public static SoundClip Error => Get("error", SoundArt.Error);
    public static SoundClip Click => Get("click", SoundArt.Click);

    /// <summary>The clip of a sound address, or null for an address that names no sound.</summary>
    public static SoundClip? ByAddress(string? address)
    {
        if (string.IsNullOrEmpty(address)) return null;
        if (address.StartsWith(DROP_PREFIX, StringComparison.Ordinal)
            && int.TryParse(address.AsSpan(DROP_PREFIX.Length), NumberStyles.Integer, CultureInfo.InvariantCulture, out int tier))
            return Get(address, () => SoundArt.Drop(tier));
        return null;
    }

    /// <summary>
    /// Makes the clips of these sound addresses on a worker, in order, so the first play of one (a tier's first
    /// drop) does not synthesise it in the frame that plays it. A clip asked for before it is ready is made by the
    /// caller as before; each clip is made once either way.
    /// </summary>
    public static void MakeAhead(IReadOnlyList<string?> addresses) => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        foreach (var address in addresses)
        {
            try { ByAddress(address); }
            catch (Exception e)
            {
                Brimlow.Core.Log.ErrAsync("Making the sound " + address + " ahead failed (it is made when played): " + e.Message);
                return;
            }
        }
    }, null);

    private static SoundClip Get(string name, Func<Sound> make) =>
        s_clips.GetOrAdd(name, n =>
        {
            var s = make();
            return new SoundClip(n, s.Samples, s.SampleRate);
        });
}
