/*
 * Builds the whole node tree of a quest card in code and returns its QuestItemUI, still without a
 * quest. Build makes the picture, texts, bar, shortcut and reward button first, then hands those
 * parts to the components that will update them. Presses go from the reward button through
 * QuestTwoStateButton to the card's Complete or NotCompletedPress, and from the shortcut to the
 * redirector. The difficulty looks are one table that supplies both the backgrounds and the accent
 * colours. What a player reads on the card is filled in later by QuestItemUI.Init.
 */
using System.Numerics;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Quests;

/// <summary>One quest card: its icon, texts, progress bar, the shortcut to the quest's target and the reward button.</summary>
internal static class QuestCardView
{
    /// <summary>
    /// Serves both as the node's own height and as its preferred height in a layout, so the two
    /// cannot drift apart.
    /// </summary>
    public const float QUEST_CARD_HEIGHT = 204f;
    /// <summary>
    /// The icon frame ends at 26 + 150 = 176, so the text column starts 20 after it and ends at 196
    /// + 446 = 642.
    /// </summary>
    private const float QUEST_TEXT_X = 196f, QUEST_TEXT_W = 446f;
    /// <summary>
    /// The width also places the shortcut: its right edge lies 250 + 40 = 290 from the card's right
    /// side, 18 clear of the reward button, whose left edge is at 22 + 250 = 272. The shortcut's
    /// left edge is at 290 + 88 = 378, so on a card narrower than 642 + 378 = 1020 the texts would
    /// run into it.
    /// </summary>
    internal const float QUEST_REWARD_W = 250f, QUEST_REWARD_H = 176f;

    /// <summary>Easy, Medium, Epic, Legendary: the card's accent, its fill and its border.</summary>
    private static readonly (string Accent, string Fill, string Border)[] QuestLooks =
    [
        ("#6BE07A", "#16262BF2", "#3F8A55"),
        ("#4FA8FF", "#162340F2", "#3A6DB0"),
        ("#B77CFF", "#20193BF2", "#7450B0"),
        (UiTheme.Accent, "#2A2214F2", "#B07A22"),
    ];

    /// <summary>
    /// The caller must call Init on the result before showing it. The click handlers wired here
    /// belong to the card and not to a quest, so Init can be repeated with other quests without
    /// wiring them again.
    /// </summary>
    public static QuestItemUI Build()
    {
        var n = new Node(nameof(QuestItemUI));
        n.SetRect(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, QUEST_CARD_HEIGHT), new Vector2(0.5f, 1f));
        n.AddComponent<LayoutElement>().PreferredHeight = QUEST_CARD_HEIGHT;

        // Both card animations fade and scale this inner node, while the outer one keeps its size
        // for the layout.
        var body = UiKit.Stretch(n, "Body");
        body.AddComponent<CanvasGroup>();
        // The easy look is only a start value; SetBackground swaps the sprite for the quest's
        // difficulty.
        var bg = UiKit.AddImage(body, QuestBackground(0));
        var appear = AnimationClips.FadeScale(QuestItemUI.APPEAR_ANIMATION, body, 0f, 1f, 0.6f, 1f, 0.3f, Ease.OutQuad, Ease.OutBack);
        AnimationPlayer.On(body).Add(appear);
        // DisappearAnimated looks this clip up by name; without it the card reports the end of the
        // animation at once.
        var disappear = AnimationClips.FadeScale(QuestItemUI.DISAPPEAR_ANIMATION, body, 1f, 0f, 1f, 0.6f, 0.25f, Ease.InQuad, Ease.InBack);
        AnimationPlayer.On(body).Add(disappear);
        AnimationClips.AddTo(body, AnimationClips.Punch);
        var shine = UiKit.Place(body, "Shine", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(900, 3), new Vector2(0.5f, 1f));
        UiKit.AddImage(shine, UiSprites.Panel(1, UiTheme.White), new Color(1, 1, 1, 0.05f));

        // icon in its round frame
        var frame = UiKit.Place(body, "IconFrame", new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(150, 150), new Vector2(0f, 0.5f));
        UiKit.AddImage(frame, UiSprites.Circle("#0C1120", 160));
        var glow = UiKit.Place(frame, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 190));
        UiKit.AddImage(glow, UiSprites.Glow(UiTheme.White, 128), new Color(1, 1, 1, 0.07f));
        var icon = UiKit.AddImage(UiKit.Place(frame, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112)), Sprite.Transparent);
        icon.PreserveAspect = true;

        // texts and progress
        var difficulty = UiKit.AddLabel(UiKit.Place(body, "Difficulty", new Vector2(0f, 1f), new Vector2(QUEST_TEXT_X, -12), new Vector2(QUEST_TEXT_W, 28), new Vector2(0f, 1f)),
            "", 22, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);
        var title = UiKit.AddLabel(UiKit.Place(body, "Title", new Vector2(0f, 1f), new Vector2(QUEST_TEXT_X, -38), new Vector2(QUEST_TEXT_W, 46), new Vector2(0f, 1f)),
            "", 38, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var desc = UiKit.AddLabel(UiKit.Place(body, "Description", new Vector2(0f, 1f), new Vector2(QUEST_TEXT_X, -86), new Vector2(QUEST_TEXT_W, 66), new Vector2(0f, 1f)),
            "", 26, Color.FromHex("#B4BEDC"), TextAnchor.UpperLeft);
        // SetIconAndDesc paints the amount, crate or item name inside the sentence, so the label
        // has to accept colour markup.
        desc.Wrap = true;
        desc.RichText = true;
        // long names and translations shrink to fit their room
        Shrinkable(difficulty, 16);
        Shrinkable(title, 26);
        Shrinkable(desc, 19);

        // The description ends 86 + 66 = 152 below the card's top and the bar starts at 204 - 16 -
        // 32 = 156, which leaves only 4 between them. A taller description or bar needs a taller
        // card.
        var barNode = UiKit.Place(body, "ProgressBar", new Vector2(0f, 0f), new Vector2(QUEST_TEXT_X, 16), new Vector2(QUEST_TEXT_W, 32), new Vector2(0f, 0f));
        UiKit.AddImage(barNode, UiSprites.Panel(15, "#0A0F1C", UiTheme.PanelBorder, 2));
        var fill = UiKit.AddImage(UiKit.Stretch(barNode, "Fill", 4, 4, 4, 4), UiSprites.Panel(11, UiTheme.White), Color.FromHex("#E8951F"));
        fill.Type = ImageType.Filled;
        // Empty until RedrawProgress sends the share done, for example 30 of 120 as 0.25.
        fill.FillAmount = 0f;
        var bar = barNode.AddComponent<ProgressBar>();
        bar.imageFill = fill;
        // Made before the count so that it lies beneath it, with the same text moved by 2.
        // RedrawProgress writes both labels.
        var shadow = UiKit.AddLabel(UiKit.Stretch(barNode, "CountShadow", 2, -2, -2, 2), "", 22, new Color(0.02f, 0.03f, 0.08f, 0.85f), bold: true);
        var progress = UiKit.AddLabel(UiKit.Stretch(barNode, "Count"), "", 22, UiTheme.Text, bold: true);

        // the shortcut
        var go = UiKit.Place(body, "ButtonQuestTargetRedirector", new Vector2(1f, 0.5f), new Vector2(-QUEST_REWARD_W - 40, 0), new Vector2(88, 88), new Vector2(1f, 0.5f));
        var goImage = UiKit.AddImage(go, UiSprites.Circle("#24345C", 128), raycast: true);
        UiKit.AddImage(UiKit.Place(go, "Icon", new Vector2(0.5f, 0.5f), new Vector2(3, 0), new Vector2(46, 46)), UiSprites.Icon("arrow_right", 64), UiTheme.Text);
        var goButton = go.AddComponent<Button>();
        goButton.TargetGraphic = goImage;
        go.AddComponent<ButtonSoundClick>().soundToSpawn = GameSounds.Click;
        // Sits on the card's root and not on the shortcut, because it switches the shortcut's node
        // on and off as progress changes.
        var redirector = n.AddComponent<ButtonQuestTargetRedirector>();
        redirector.goButton = go;
        goButton.OnClick += redirector.NavigateToTarget;

        // the reward button
        var rewardNode = UiKit.Place(body, nameof(ButtonQuestReward), new Vector2(1f, 0.5f), new Vector2(-22, 0), new Vector2(QUEST_REWARD_W, QUEST_REWARD_H), new Vector2(1f, 0.5f));
        var rewardBg = UiKit.AddImage(rewardNode, QuestRewardIdle, raycast: true);
        var button = rewardNode.AddComponent<Button>();
        button.TargetGraphic = rewardBg;
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = Color.FromHex("#F2F4FF"),
            PressedColor = Color.FromHex("#C8CEE6"),
            DisabledColor = new Color(0.55f, 0.58f, 0.66f, 0.75f),
        };
        AnimationClips.AddTo(rewardNode, AnimationClips.Pulse);
        var box = UiKit.Stretch(rewardNode, "LabelBox", 8, 50, 8, 8);
        // The caption's top edge is at 10 + 40 = 50, the same 50 that the label box above keeps
        // free.
        var caption = UiKit.AddLabel(UiKit.Place(rewardNode, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(QUEST_REWARD_W - 20, 40), new Vector2(0.5f, 0f)),
            "", 28, UiTheme.TextDim, bold: true);
        var check = UiKit.AddImage(UiKit.Place(rewardNode, "Mark", new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(40, 40), new Vector2(1f, 1f)), Sprite.Transparent, Color.FromHex(UiTheme.TextOnAccent));
        Shrinkable(caption, 18);
        var twoState = rewardNode.AddComponent<QuestTwoStateButton>();
        twoState.background = rewardBg;
        twoState.foreground = check;
        twoState.backgroundCollectable = QuestRewardReady;
        twoState.backgroundNotCompleted = QuestRewardIdle;
        twoState.foregroundCollectable = UiSprites.Icon("check", 64);
        twoState.foregroundNotCompleted = Sprite.Transparent;
        twoState.button = button;
        twoState.caption = caption;
        twoState.pulse = AnimationPlayer.On(rewardNode);
        button.OnClick += twoState.HandlePress;
        var reward = rewardNode.AddComponent<ButtonQuestReward>();
        reward.labelBox = box;
        reward.twoStateButton = twoState;
        // Only the factory methods are handed over here; no reward label exists yet when Build
        // returns.
        reward.makeMoneyLabel = QuestRewardLabelsView.MakeMoneyLabel;
        reward.makeFastspinsLabel = QuestRewardLabelsView.MakeFastspinsLabel;
        reward.makeAnyGunLabel = QuestRewardLabelsView.MakeAnyGunLabel;

        var card = n.AddComponent<QuestItemUI>();
        card.textTitle = title;
        card.textDescription = desc;
        card.textProgress = progress;
        card.textProgressShadow = shadow;
        card.textDifficulty = difficulty;
        card.progressBar = bar;
        card.iconTarget = icon;
        card.background = bg;
        card.animatedObject = AnimationPlayer.On(body);
        card.backgroundEasy = QuestBackground(0);
        card.backgroundMedium = QuestBackground(1);
        card.backgroundEpic = QuestBackground(2);
        card.backgroundLegendary = QuestBackground(3);
        // QuestItemUI picks the colour by the numeric value of the difficulty, so the table's
        // order must match that of QuestDifficulty.
        card.difficultyColors = QuestLooks.Select(l => Color.FromHex(l.Accent)).ToArray();
        card.buttonReward = reward;
        card.targetRedirector = redirector;
        card.sound = n.AddComponent<SoundSpawner>();
        card.haptic = n.AddComponent<VibroFeedback>();
        // Set last because the card exists only now. Unbind does not clear these two callbacks, so
        // they survive a card's return to its pool.
        twoState.OnCollectRewardPress = card.Complete;
        twoState.OnNotCompletedPress = card.NotCompletedPress;
        return card;
    }

    /// <summary>
    /// Takes the label's present font size as the upper limit, so call it after that size is set:
    /// the title shrinks from 38 to no less than 26.
    /// </summary>
    internal static void Shrinkable(Label label, float minSize)
    {
        label.AutoSize = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = minSize;
    }

    /// <summary>
    /// The legendary fill has the same colour as the default of QuestItemUI.descriptionBackground,
    /// which item names are shaded against; change the two together.
    /// </summary>
    private static Sprite QuestBackground(int difficulty) =>
        UiSprites.Panel(30, QuestLooks[difficulty].Fill, QuestLooks[difficulty].Border, 3);

    /// <summary>
    /// The fill equals the default of LabelRewardAnyGun.textBackground, from which the tier name's
    /// readable shade is worked out, so a new fill here needs the same change there.
    /// </summary>
    private static Sprite QuestRewardIdle => UiSprites.Panel(26, "#111829", UiTheme.ControlBorder, 3);

    private static Sprite QuestRewardReady => UiSprites.Panel(26, UiTheme.Accent, UiTheme.AccentDeep, 4);
}
