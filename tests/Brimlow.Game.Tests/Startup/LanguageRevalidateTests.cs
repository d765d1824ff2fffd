/*
 * Checks that one throwing listener does not stop a language change from reaching the listeners
 * after it. A bare engine scene supplies the storage service, and the list shows that the handlers
 * ran in order and that the exception never reached the caller.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Game.Tests.Startup;

[Collection(GameCollection.Name)]
public sealed class LanguageRevalidateTests : IDisposable
{
    /// <summary>
    /// xUnit calls this after the test, so the static instance does not carry over.
    /// </summary>
    public void Dispose() => StorageService.ResetInstanceForTests();

    [Fact]
    public void A_page_that_fails_to_redraw_does_not_keep_the_others_on_the_old_language()
    {
        var host = new EngineHost(new ManualClock());
        StorageService? storage = null;
        host.Scenes.Register("t", s => storage = s.Create("Storage").AddComponent<StorageService>());
        host.Scenes.LoadSceneNow("t");
        var heard = new List<string>();
        storage!.OnLanguageRevalidate += () => heard.Add("first");
        storage.OnLanguageRevalidate += () => throw new InvalidOperationException("broken page");
        storage.OnLanguageRevalidate += () => heard.Add("third");

        storage.RaiseLanguageRevalidate();

        Assert.Equal(new[] { "first", "third" }, heard);
    }
}
