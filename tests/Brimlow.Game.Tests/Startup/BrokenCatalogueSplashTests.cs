/*
 * Starts the game on a damaged copy of its content and checks that the splash stays up at 0% and
 * names the missing rank. The content root is static, so it must be switched before the game boots
 * and is restored afterwards, before the copy is deleted.
 */
using Brimlow.Catalogue;
using Brimlow.Game.Tests.Harness;

namespace Brimlow.Game.Tests.Startup;

[Collection(GameCollection.Name)]
public sealed class BrokenCatalogueSplashTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "brimlow-broken-" + Guid.NewGuid().ToString("N"));
    private readonly string _original = CatalogueAssets.ContentRoot;

    public void Dispose()
    {
        CatalogueAssets.ContentRoot = _original;
        try { Directory.Delete(_content, true); } catch (IOException) { }
    }

    [Fact]
    public void A_catalogue_missing_a_rank_keeps_the_splash_up_and_says_why()
    {
        foreach (var file in Directory.GetFiles(_original, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(_content, Path.GetRelativePath(_original, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        var ranks = Path.Combine(_content, "catalogue", "ranks.json");
        // Renaming the last name keeps the number of ranks the same, so the load has to fail on
        // the absent name and not on a short list.
        File.WriteAllText(ranks, File.ReadAllText(ranks).Replace("\"name\": \"level40\"", "\"name\": \"level41\""));
        CatalogueAssets.ContentRoot = _content;

        using var game = new GameTestHost(waitForStartUp: false);
        // Loading fails in its own time, so the game runs until the error appears, then two frames
        // let the splash show it.
        Assert.True(game.RunUntilReal(() => AssetStorage.instance?.LoadError != null));
        game.RunFrames(2);

        Assert.True(game.IsVisible("Canvas/SplashV2"));
        Assert.Equal("0%", game.Text("Canvas/SplashV2/TextLoadStatus"));
        Assert.Contains("level40", game.Text("Canvas/SplashV2/TextLoadError"));
    }
}
