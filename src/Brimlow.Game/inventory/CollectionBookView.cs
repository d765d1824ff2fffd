/*
 * Assembles the collection book's window under the popup layer and its opening button on the
 * inventory page, then returns the component that runs them. Build only lays out nodes, hands
 * their references to CollectionBookPopup and connects the clicks. The cells and luck rows are
 * made later by that component, when Appear finds its data stale.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

namespace Brimlow.Inventory;

/// <summary>The collection book's popup and the inventory page's button that opens it.</summary>
internal static class CollectionBookView
{
    public static CollectionBookPopup Build(Node popupLayer, Node inventoryPage)
    {
        var p = UiKit.CreatePopup(popupLayer, nameof(CollectionBookPopup), new Vector2(1040, 1640), sortOrder: 25);
        // a wide window: the same parts in a wider, lower panel (the grids take more skins a row)
        OrientationLayout.On(p.Panel).LandscapePlace(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1960, 1120));
        var title = UiKit.Place(p.Panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(760, 80), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 54, UiTheme.Text, bold: true), "Book/Title", upperCase: true);
        var close = UiKit.AddCloseButton(p.Panel);

        // The tabs are 460 wide and centred 250 either side of the middle, so they leave a gap of
        // 40 between them and end 236 below the panel's top.
        var bookTab = UiKit.Place(p.Panel, "ButtonBook", new Vector2(0.5f, 1f), new Vector2(-250, -140), new Vector2(460, 96), new Vector2(0.5f, 1f));
        var bookButton = UiKit.AddButton(bookTab, "", 36, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        UiKit.Loc(bookButton, "Book/Collections");
        var luckTab = UiKit.Place(p.Panel, "ButtonLuck", new Vector2(0.5f, 1f), new Vector2(250, -140), new Vector2(460, 96), new Vector2(0.5f, 1f));
        var luckButton = UiKit.AddButton(luckTab, "", 36, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        UiKit.Loc(luckButton, "Book/Luck");
        foreach (var b in new[] { bookButton, luckButton }) b.Node.Find("Label")!.GetComponent<Label>()!.Color = UiTheme.Text;

        // Both columns fill the same rectangle, and Show activates one while hiding the other. The
        // insets of 260 and 190 clear the tabs, which end at 236, and the detail box, which
        // reaches 30 + 140 = 170 from the bottom; move them together.
        var bookScroll = UiKit.ScrollColumn(p.Panel, "BookScroll", 30, 190, 30, 260, 18, new RectOffset(0, 0, 0, 20));
        var luckScroll = UiKit.ScrollColumn(p.Panel, "LuckScroll", 30, 190, 30, 260, 18, new RectOffset(0, 0, 0, 20));
        var detailBox = UiKit.Place(p.Panel, "Detail", new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(980, 140), new Vector2(0.5f, 0f));
        UiKit.AddImage(detailBox, UiSprites.Panel(20, UiTheme.PlateFill, UiTheme.InsetBorder, 2));
        var detail = UiKit.AddLabel(UiKit.Stretch(detailBox, "Text", 24, 8, 24, 8), "", 28, UiTheme.Text, TextAnchor.MiddleLeft);
        // Select may write up to four crates with their chances here, too long for one line.
        detail.Wrap = true;
        detail.RichText = true;

        // Without popup, Appear does nothing; without either content node, Refresh returns early
        // and the book stays empty.
        var book = p.Root.AddComponent<CollectionBookPopup>();
        book.popup = p.PopupBase;
        book.bookScroll = bookScroll;
        book.luckScroll = luckScroll;
        book.bookContent = bookScroll.Content;
        book.luckContent = luckScroll.Content;
        book.detail = detail;
        book.buttonBook = bookButton;
        book.buttonLuck = luckButton;
        // Show only switches columns and disables the pressed tab; it does not reread the records.
        bookButton.OnClick += () => book.Show(false);
        luckButton.OnClick += () => book.Show(true);
        close.OnClick += book.Disappear;
        p.PopupBase.answer = close;
        UiKit.AddClickSound(close.Node);

        // the way in: a button at the right end of the inventory page's title line
        var open = UiKit.Place(inventoryPage, "ButtonCollectionBook", new Vector2(1f, 1f), new Vector2(-24, -18), new Vector2(230, 74), new Vector2(1f, 1f));
        var openButton = UiKit.AddButton(open, "", 30, UiTheme.SecondaryFill, UiTheme.SecondaryBorder);
        UiKit.Loc(openButton, "Book/Open");
        open.Find("Label")!.GetComponent<Label>()!.Color = UiTheme.Text;
        // Appear reopens on the tab last shown.
        openButton.OnClick += book.Appear;
        UiKit.AddClickSound(open);
        return book;
    }
}
