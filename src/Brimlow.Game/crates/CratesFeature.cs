using Brimlow.Ads;
using Brimlow.Scene;
using Brimlow.UI;

namespace Brimlow.Crates;

/// <summary>
/// The crates page: the shop grid, the preview (header, content list, open buttons or unlock notice), the spinner
/// and the drop popup; the rarity roll and the review services.
/// </summary>
public sealed class CratesFeature : IGameFeature
{
    public void Build(SceneSlots ctx)
    {
        var generator = ctx.AddService<ProbabilityGenerator>();
        var review = ctx.AddService<ReviewService>();
        ctx.AddService<CatalogueSceneData>().Wire(generator, review);

        var page = ctx.Page(PageId.Crates);
        var pageNode = page.Node;
        var body = ctx.PageBody(PageId.Crates);

        CrateShopView.Build(body);
        // the splash goes once the first page's crate pictures are there
        Brimlow.Core.SplashWaits.Of(ctx.Scene.Host).Add(() => CrateShopUI.instance is { } shop && shop.CommunityCells.Count > 0
            && shop.CommunityCells.Concat(shop.SetCells).Take(12).All(c => c.crateIcon == null || !ReferenceEquals(c.crateIcon.Sprite, Brimlow.Engine.UI.Sprite.Transparent)));
        var spinner = CratePreviewView.Build(body, page);
        var popup = DropPopupView.Build(pageNode);
        CratesLandscape.Build(body);

        var manager = pageNode.AddComponent<PopupManagerCaseShop>();
        manager.dropLootPopup = popup;
        manager.spinner = spinner;

        {
            var tab = ctx.Tab(PageId.Crates).Node;
            var mark = TabBarView.NotifyMark(tab);
            tab.AddComponent<TabButtonDropLootWatcher>().goNotify = mark;
        }

        WireStoreReview(ctx, StoreReviewSheetView.Build(ctx.PopupLayer));
    }

    /// <summary>The store page launcher, the store page address and the review service that shows the sheet.</summary>
    private static void WireStoreReview(SceneSlots ctx, StoreReviewSheet sheet)
    {
        var host = ctx.Scene.Host;
        if (host.Services.Get<IStorePageLauncher>() == null) host.Services.Set<IStorePageLauncher>(new ShellStorePageLauncher());
        var settings = host.Services.Get<StoreReviewSettingsHolder>() ?? new StoreReviewSettingsHolder(StoreSettings.LoadStorePageUrl());
        host.Services.Set(settings);
        host.Services.Set<IStoreReviewService>(new InGameStoreReviewService(
            () => sheet.IsDestroyed ? null : sheet, () => host.Services.Get<IStorePageLauncher>(), () => settings.StorePageUrl));
    }
}
