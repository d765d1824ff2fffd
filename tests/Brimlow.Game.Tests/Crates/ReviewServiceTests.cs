/*
 * Tests when the game asks for a store review and how the in-game review flow answers. The
 * constructor loads a small scene with a ReviewService, then gives it a fake store and a rank the
 * test can set. The last test leaves that service aside and drives InGameStoreReviewService
 * directly with a fake sheet and launcher. Log output goes to a global sink, which Dispose puts
 * back after each test.
 */
using Brimlow.Game.Tests.Harness;
using Brimlow.Ads;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Game.Tests.Core;

namespace Brimlow.Game.Tests.Crates;

[Collection(GameCollection.Name)]
public class ReviewServiceTests : IDisposable
{
    /// <summary>
    /// Answers inside the call itself and counts requests and launches. The two error fields are
    /// read at call time, so a test can change them between calls.
    /// </summary>
    private sealed class FakeStoreReview : IStoreReviewService
    {
        public int Requests, Launches;
        public StoreReviewErrorCode RequestError, LaunchError;

        public void RequestReviewFlow(Action<StoreReviewErrorCode, StoreReviewInfo?> onAnswer)
        {
            Requests++;
            // Review info is issued only on success; on an error the caller gets null. Here the
            // in-game service serves just to create that info.
            onAnswer(RequestError, RequestError == StoreReviewErrorCode.NoError ? new InGameStoreReviewService(() => null, () => null, () => "").Issue() : null);
        }

        public void LaunchReviewFlow(StoreReviewInfo info, Action<StoreReviewErrorCode> onFinished)
        {
            Launches++;
            onFinished(LaunchError);
        }
    }

    private sealed class FakeSheet : IStoreReviewSheetHost
    {
        public Action<int>? Pending;
        /// <summary>
        /// The sheet counts as shown for as long as its close callback is waiting.
        /// </summary>
        public bool IsSheetShown => Pending != null;

        public bool ShowSheet(Action<int> onClosed)
        {
            Pending = onClosed;
            return true;
        }

        public void Close(int stars)
        {
            var p = Pending!;
            // Cleared before the callback runs, so code called from it already sees the sheet as
            // closed.
            Pending = null;
            p(stars);
        }
    }

    private sealed class FakeLauncher : IStorePageLauncher
    {
        public readonly List<string> Opened = new();
        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }

    private readonly EngineHost _host = new(new ManualClock());
    private readonly FrameLogSink _log = new();
    private readonly FakeStoreReview _store = new();
    private int _rankIndex;
    private readonly ReviewService _review;

    public ReviewServiceTests()
    {
        Log.Sink = _log;
        Log.Level = DebugLevel.Info;
        _host.Scenes.Register("t", s => s.Create("ReviewService").AddComponent<ReviewService>());
        var scene = _host.Scenes.LoadSceneNow("t");
        _host.RunFrames(1);
        _review = scene.Find("ReviewService")!.GetComponent<ReviewService>()!;
        _review.requiresDropRarity = new Rarity { name = "legendary" };
        _review.storeReview = _store;
        // The delegate reads the field on each call, so a test can set the rank after the service
        // is built.
        _review.currentRankIndex = () => _rankIndex;
    }

    public void Dispose() => Log.Sink = NullLogSink.Instance;

    /// <summary>
    /// The rank index must be at least 5, with 40 showing no upper limit near it. The tier name is
    /// compared with case, so "Legendary" is refused.
    /// </summary>
    [Theory]
    [InlineData("legendary", 4, 0)]
    [InlineData("legendary", 5, 1)]
    [InlineData("legendary", 40, 1)]
    [InlineData("Legendary", 5, 0)]
    [InlineData("common", 9, 0)]
    public void Requests_only_for_the_chosen_tier_from_rank_index_five(string tier, int index, int expected)
    {
        _rankIndex = index;
        _review.RequestNativeReview(tier);
        _host.RunFrames(3);
        Assert.Equal(expected, _store.Requests);
        Assert.Equal(expected, _store.Launches);
    }

    [Fact]
    public void Every_qualifying_keep_asks_again_and_errors_are_logged_warnings()
    {
        _rankIndex = 5;
        _review.RequestNativeReview("legendary");
        // Two calls with no frame between them must both lead to a launch; neither replaces the
        // other.
        _review.RequestNativeReview("legendary");
        _host.RunFrames(3);
        Assert.Equal(2, _store.Launches);

        _store.LaunchError = StoreReviewErrorCode.LaunchFailed;
        _review.RequestNativeReview("legendary");
        // Set only after the previous call, which has already had its request answered and so
        // fails at launch instead. This call fails at the request and never launches, so the total
        // rises from 2 to 3.
        _store.RequestError = StoreReviewErrorCode.SheetAlreadyShown;
        _review.RequestNativeReview("legendary");
        _host.RunFrames(3);
        Assert.Equal(1, _log.Count(LogKind.Warning, "Error while launching review: LaunchFailed"));
        Assert.Equal(1, _log.Count(LogKind.Warning, "Error while FETCHING review: SheetAlreadyShown"));
        Assert.Equal(3, _store.Launches);
    }

    [Fact]
    public void In_game_flow_shows_the_sheet_and_opens_only_web_addresses()
    {
        var sheet = new FakeSheet();
        var launcher = new FakeLauncher();
        string url = "https://brimlow.example.com/store";
        var flow = new InGameStoreReviewService(() => sheet, () => launcher, () => url);
        var results = new List<StoreReviewErrorCode>();

        StoreReviewInfo? info = null;
        flow.RequestReviewFlow((code, i) => { results.Add(code); info = i; });
        // The launch reports nothing until the sheet closes, so the second request's
        // SheetAlreadyShown lands in the list before the launch's NoError.
        flow.LaunchReviewFlow(info!, results.Add);
        flow.RequestReviewFlow((code, _) => results.Add(code)); // while the sheet is up
        sheet.Close(5);
        // Review info is good for one launch; using it again gives InvalidRequest and opens no
        // second page.
        flow.LaunchReviewFlow(info!, results.Add); // used twice
        Assert.Equal([StoreReviewErrorCode.NoError, StoreReviewErrorCode.SheetAlreadyShown, StoreReviewErrorCode.NoError, StoreReviewErrorCode.InvalidRequest], results);
        Assert.Equal([url], launcher.Opened);

        // An address that is not a web one is refused before the launcher is called, so the
        // launcher still holds a single entry at the end.
        Assert.Equal(StoreReviewErrorCode.StorePageUnavailable, InGameStoreReviewService.OpenStorePage(launcher, "file:///etc/passwd"));
        Assert.Equal(StoreReviewErrorCode.StorePageUnavailable, InGameStoreReviewService.OpenStorePage(launcher, ""));
        Assert.Equal(StoreReviewErrorCode.SheetUnavailable, Request(new InGameStoreReviewService(() => null, () => launcher, () => url)));
        Assert.Single(launcher.Opened);
    }

    /// <summary>
    /// Returns the code given to the callback, which works because these flows answer a request
    /// before returning.
    /// </summary>
    private static StoreReviewErrorCode Request(InGameStoreReviewService flow)
    {
        var code = StoreReviewErrorCode.NoError;
        flow.RequestReviewFlow((c, _) => code = c);
        return code;
    }
}
