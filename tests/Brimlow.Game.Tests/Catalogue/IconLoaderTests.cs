/*
 * Drives IconLoader against address prefixes registered on the test host, with handlers that count
 * how often they are asked. Requests made before the load ends wait together and are answered
 * while frames run, whereas a request for a loaded icon is answered inside the call. A failure
 * leaves nothing behind that would block the next request.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Catalogue;
using Brimlow.Engine.UI;

namespace Brimlow.Game.Tests.Catalogue;

[Collection(GameCollection.Name)]
public class IconLoaderTests
{
    [Fact]
    public void One_load_per_reference_with_shared_callbacks_and_an_immediate_call_once_loaded()
    {
        int loads = 0;
        // The handler is registered before the host starts, and Interlocked keeps the count right
        // should it run on another thread.
        using var host = new CatalogueTestHost(beforeStart: h => h.Assets.Register("testicon/", address =>
        {
            Interlocked.Increment(ref loads);
            return CatalogueAssets.ToSprite(address, new Brimlow.Art.Picture(2, 2));
        }));
        var got = new List<string>();
        Action<Sprite> a = s => got.Add("a:" + s.Name);
        Action<Sprite> b = _ => got.Add("b");
        Assert.True(IconLoader.LoadAssetAsyncIfValid(host.Host, "testicon/x", a));
        Assert.True(IconLoader.LoadAssetAsyncIfValid(host.Host, "testicon/x", b));
        Assert.True(IconLoader.LoadAssetAsyncIfValid(host.Host, "testicon/x", a)); // same callback: registered once
        Assert.False(IconLoader.LoadAssetAsyncIfValid(host.Host, "", a));
        // No frame has run yet, so neither callback may have been called.
        Assert.Empty(got);
        host.Host.RunUntil(() => got.Count >= 2, maxFrames: 500, secondsPerFrame: 0.01);
        // Two callbacks have arrived by now; the extra frames give a wrongly registered third one
        // time to show up.
        host.Host.RunFrames(2);
        Assert.Equal(new[] { "a:testicon/x", "b" }, got);

        IconLoader.LoadAssetAsyncIfValid(host.Host, "testicon/x", _ => got.Add("late"));
        Assert.Equal("late", got[^1]); // called before returning
        Assert.Equal(1, loads);
    }

    [Fact]
    public void A_failed_load_calls_nothing_is_logged_and_is_tried_again_later()
    {
        int attempts = 0;
        // Throws on the first attempt and succeeds from the second on, so success proves that the
        // failure was not remembered.
        using var host = new CatalogueTestHost(beforeStart: h => h.Assets.Register("flaky/", address =>
            ++attempts == 1 ? throw new IOException("not yet") : CatalogueAssets.ToSprite(address, new Brimlow.Art.Picture(1, 1))));
        bool called = false;
        IconLoader.LoadAssetAsyncIfValid(host.Host, "flaky/x", _ => called = true);
        host.Host.RunFrames(3);
        Assert.False(called);
        Assert.Equal(1, host.Count(Brimlow.Engine.LogKind.Warning, "flaky/x"));
        IconLoader.LoadAssetAsyncIfValid(host.Host, "flaky/x", _ => called = true);
        host.Host.RunFrames(3);
        Assert.True(called);
        Assert.Equal(2, attempts);
    }
}
