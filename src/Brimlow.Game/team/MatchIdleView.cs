/*
 * Builds the node tree of the panel that offers a new match and wires its parts together. Build
 * creates the MatchStateIdle component first, because both buttons keep a reference to it, then
 * hands the four labels made by StatBox to MatchInfoList, which writes the numbers. Captions get
 * their text through Loc with a translation key, so labels and buttons are created with empty
 * text. The returned state is not complete yet: MatchPlayingView.Build takes it and sets its
 * playing field.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>The idle match panel: title, the statistics, the start and instant buttons.</summary>
internal static class MatchIdleView
{
    /// <summary>
    /// Adds everything under one stretched child of area and returns its state component; each call
    /// builds a new panel and subscribes new click handlers.
    /// </summary>
    internal static MatchStateIdle Build(Node area)
    {
        var idleNode = UiKit.Stretch(area, nameof(MatchStateIdle));
        var idle = idleNode.AddComponent<MatchStateIdle>();
        TeamLabel(idleNode, "Title", new Vector2(0f, 1f), new Vector2(32, -20), new Vector2(600, 60), 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true, key: "Match/Title", upper: true);
        var statsNode = UiKit.Place(idleNode, nameof(MatchInfoList), new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(1000, 170), new Vector2(0.5f, 1f));
        var stats = statsNode.AddComponent<MatchInfoList>();
        // The index passed to StatBox sets the column, so the boxes read played, won, lost, win
        // rate from left to right.
        stats.textPlayed = StatBox(statsNode, 0, "Stats/Played", UiTheme.Text);
        stats.textWon = StatBox(statsNode, 1, "Stats/Won", TeamGreen);
        stats.textLost = StatBox(statsNode, 2, "Stats/Lost", TeamRed);
        stats.textWinRate = StatBox(statsNode, 3, "Stats/WinRate", Gold);
        TeamLabel(idleNode, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(980, 60), 32, UiTheme.TextDim, key: "Match/Hint");

        // 560 wide: at the top of its pulse (1.08) it still keeps clear of the instant button beside it
        var findNode = UiKit.Place(idleNode, nameof(ButtonFindMatch), new Vector2(0f, 0f), new Vector2(44, 34), new Vector2(560, 160), new Vector2(0f, 0f));
        var findButton = UiKit.AddButton(findNode, "", 54);
        // Relies on AddButton having made a child named "Label"; under another name Find would
        // give null and this line would throw.
        Loc(findNode.Find("Label")!.GetComponent<Label>()!, "Match/Play", upper: true);
        var find = findNode.AddComponent<ButtonFindMatch>();
        find.idle = idle;
        find.button = findButton;
        findButton.OnClick += find.StartSearchingMatch;
        AnimationClips.AddTo(findNode, AnimationClips.Pulse);
        findNode.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;

        var instantNode = UiKit.Place(idleNode, nameof(ButtonPlayInstant), new Vector2(1f, 0f), new Vector2(-28, 34), new Vector2(360, 160), new Vector2(1f, 0f));
        var instantButton = UiKit.AddButton(instantNode, "", 36, "#5AA8FF", "#2F6FD1");
        var instantCaption = instantNode.Find("Label")!;
        // Moves the caption to the top edge to free the lower part for the icon and price. It ends
        // 16 + 50 = 66 below the top, and the icon row starts at 160 - 22 - 64 = 74, which leaves
        // 8 between them.
        instantCaption.SetRect(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(340, 50), new Vector2(0.5f, 1f));
        Loc(instantCaption.GetComponent<Label>()!, "Match/Instant", upper: true);
        UiKit.AddImage(UiKit.Place(instantNode, "Icon", new Vector2(0.5f, 0f), new Vector2(-40, 22), new Vector2(64, 64), new Vector2(0.5f, 0f)), UiSprites.Icon("fastspin", 96), Color.FromHex("#0B1E3A"));
        var instantPrice = UiKit.AddLabel(UiKit.Place(instantNode, "Price", new Vector2(0.5f, 0f), new Vector2(30, 22), new Vector2(90, 64), new Vector2(0.5f, 0f)), "", 54, Color.FromHex("#0B1E3A"), bold: true);
        var instant = instantNode.AddComponent<ButtonPlayInstant>();
        instant.idle = idle;
        instant.button = instantButton;
        instant.textPrice = instantPrice;
        instantButton.OnClick += instant.PlayInstant;
        return idle;
    }

    /// <summary>
    /// Returns the value label only, since the translated caption needs no later access. The value
    /// reads "0" until MatchInfoList.RedrawStats runs.
    /// </summary>
    private static Label StatBox(Node parent, int index, string key, Color color)
    {
        // Boxes are 240 wide with a step of 252, so 12 lies between them; the fourth ends at 3 *
        // 252 + 240 = 996, inside the 1000 wide parent.
        var box = UiKit.Place(parent, "Stat" + index, new Vector2(0f, 1f), new Vector2(index * 252, 0), new Vector2(240, 170), new Vector2(0f, 1f));
        UiKit.AddImage(box, UiSprites.Panel(26, "#0F1526", UiTheme.InsetBorder, 2));
        var value = UiKit.AddLabel(UiKit.Place(box, "Value", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(230, 84), new Vector2(0.5f, 1f)), "0", 68, color, bold: true);
        Loc(UiKit.AddLabel(UiKit.Place(box, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(230, 40), new Vector2(0.5f, 0f)), "", 28, UiTheme.TextDim), key, upper: true);
        return value;
    }
}
