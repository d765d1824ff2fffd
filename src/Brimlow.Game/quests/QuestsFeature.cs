using System.Numerics;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.QuestSystem;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.QuestSystem;

/// <summary>
/// The quests page: the list of quest cards (the quest manager <see cref="QuestsUI"/> lives on it), the page's own
/// spinner and drop popup for item rewards, and the mark on the quests tab.
/// </summary>
public sealed class QuestsFeature : IGameFeature
{
    public const string QUESTS_PAGE = "PageQuests";

    public const float QUEST_CARD_HEIGHT = 204f;
    private const float QUEST_TEXT_X = 196f, QUEST_TEXT_W = 446f;
    private const float QUEST_REWARD_W = 250f, QUEST_REWARD_H = 176f;

    /// <summary>Easy, Medium, Epic, Legendary: the card's accent, its fill and its border.</summary>
    private static readonly (string Accent, string Fill, string Border)[] QuestLooks =
    [
        ("#6BE07A", "#16262BF2", "#3F8A55"),
        ("#4FA8FF", "#162340F2", "#3A6DB0"),
        ("#B77CFF", "#20193BF2", "#7450B0"),
        ("#FFB22E", "#2A2214F2", "#B07A22"),
    ];

    public void Build(SceneSlots ctx)
    {
        var page = ctx.Page(PageId.Quests);
        var pageNode = page.Node;
        var body = ctx.PageBody(PageId.Quests);

        // the list
        var sv = UiKit.ScrollColumn(body, nameof(QuestsUI), 24, 6, 24, 6, 14, new RectOffset(0, 0, 6, 20));
        sv.Movement = ScrollView.MovementType.Clamped;
        var content = sv.Content!;
        var chest = body.CreateChild("QuestCardPool");
        chest.SetActive(false);

        var manager = sv.Node.AddComponent<QuestsUI>();
        manager.cardContainer = content;
        manager.poolChest = chest;
        manager.cardTemplate = MakeQuestCard;

        // item rewards: the page's spinner and drop popup
        var spinnerRoot = BuildQuestSpinner(body, page, out var spinner);
        var popup = DropPopupView.Build(pageNode);
        var popups = pageNode.AddComponent<PopupManagerQuests>();
        popups.spinner = spinner;
        popups.dropLootPopup = popup;
        popups.spinnerStateAnimator = spinnerRoot;

        // the tab mark: a quest to collect, or a reward item waiting in the popup
        {
            var tab = ctx.Tab(PageId.Quests).Node;
            var mark = UiKit.Place(tab, "NotifyMark", new Vector2(1f, 1f), new Vector2(-26, -18), new Vector2(34, 34), new Vector2(0.5f, 0.5f));
            UiKit.AddImage(mark, UiSprites.Circle("#FF4D4D", 64));
            AnimationClips.AddTo(mark, AnimationClips.Pulse);
            mark.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
            var watcher = tab.GetComponent<TabButtonDropLootWatcher>() ?? tab.AddComponent<TabButtonDropLootWatcher>();
            watcher.goNotify = mark;
            var notification = tab.AddComponent<HasCompletedQuestsNotification>();
            notification.watcher = watcher;
            var icon = tab.Find("Icon");
            var sound = tab.AddComponent<SoundSpawner>();
            sound.volume = 0.7f;
            if (icon != null)
            {
                AnimationClips.AddTo(icon, AnimationClips.Punch);
                var iconPlayer = AnimationPlayer.On(icon);
                notification.OnCompetedQuest = () =>
                {
                    iconPlayer.Restart(AnimationClips.Punch);
                    sound.PlaySoundWithCustomClip(GameSounds.Coin);
                };
            }
        }
    }

    // ---- the spinner of item rewards ----

    /// <summary>A dimmed overlay over the list: a title that slides down from the top and the spinner's window that
    /// slides up from below while an item reward spins.</summary>
    private static SpinnerStateAnimator BuildQuestSpinner(Node body, Page? page, out DropSpinner spinner)
    {
        var root = UiKit.Stretch(body, "QuestSpinner");
        var group = root.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksRaycasts = false;
        UiKit.AddImage(UiKit.Stretch(root, "Blocker"), Sprite.White, new Color(0.01f, 0.02f, 0.05f, 0.82f), raycast: true);

        var top = UiKit.Place(root, "Top", new Vector2(0.5f, 0.5f), new Vector2(0, 290), new Vector2(900, 150));
        var topGroup = top.AddComponent<CanvasGroup>();
        var glow = UiKit.Place(top, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 300));
        UiKit.AddImage(glow, UiSprites.Glow(UiTheme.Accent), new Color(1, 1, 1, 0.25f));
        LocalizedText.On(UiKit.AddLabel(UiKit.Stretch(top, "Title"), "", 56, UiTheme.AccentColor, bold: true), "Quest/Spinner/Title", upperCase: true);

        var bottom = UiKit.Place(root, "Bottom", new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(1030, 330));
        var bottomGroup = bottom.AddComponent<CanvasGroup>();
        var window = UiKit.Stretch(bottom, "Window", 10, 15, 10, 15);
        var (strip, row) = SpinnerWindow.Build(window);
        UiKit.AddImage(UiKit.Place(bottom, "NotchTop", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(40, 40), new Vector2(0.5f, 0.5f)), UiSprites.Circle(UiTheme.Accent, 64));
        UiKit.AddImage(UiKit.Place(bottom, "NotchBottom", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(40, 40), new Vector2(0.5f, 0.5f)), UiSprites.Circle(UiTheme.Accent, 64));

        spinner = SpinnerWindow.AddDropSpinner(root, strip, row, page);
        spinner.prepareAtStart = false;

        var animator = root.AddComponent<SpinnerStateAnimator>();
        animator.group = group;
        animator.top = new AnimationClip("SpinnerTop",
        [
            group.TweenAlpha(1f, animator.duration, 0f, play: false).SetEase(Ease.OutQuad),
            top.TweenLocalPosition(Vector2.Zero, animator.duration, new Vector2(0, 260), play: false).SetEase(Ease.OutCubic),
            topGroup.TweenAlpha(1f, animator.duration, 0f, play: false).SetEase(Ease.OutQuad),
        ]);
        animator.bottom = new AnimationClip("SpinnerBottom",
        [
            bottom.TweenLocalPosition(Vector2.Zero, animator.duration, new Vector2(0, -420), play: false).SetEase(Ease.OutCubic),
            bottomGroup.TweenAlpha(1f, animator.duration, 0f, play: false).SetEase(Ease.OutQuad),
        ]);
        AnimationPlayer.On(root).Add(animator.top);
        AnimationPlayer.On(root).Add(animator.bottom);
        return animator;
    }

    // ---- the card ----

    private static QuestItemUI MakeQuestCard()
    {
        var n = new Node(nameof(QuestItemUI));
        n.SetRect(new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, QUEST_CARD_HEIGHT), new Vector2(0.5f, 1f));
        n.AddComponent<LayoutElement>().PreferredHeight = QUEST_CARD_HEIGHT;

        var body = UiKit.Stretch(n, "Body");
        body.AddComponent<CanvasGroup>();
        var bg = UiKit.AddImage(body, QuestBackground(0));
        AnimationClips.AddTo(body, AnimationClips.QuestItemAppear);
        AnimationClips.AddTo(body, AnimationClips.QuestItemDisappear);
        AnimationClips.AddTo(body, AnimationClips.Punch);
        var shine = UiKit.Place(body, "Shine", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(900, 3), new Vector2(0.5f, 1f));
        UiKit.AddImage(shine, UiSprites.Panel(1, "#FFFFFF"), new Color(1, 1, 1, 0.05f));

        // icon in its round frame
        var frame = UiKit.Place(body, "IconFrame", new Vector2(0f, 0.5f), new Vector2(26, 0), new Vector2(150, 150), new Vector2(0f, 0.5f));
        UiKit.AddImage(frame, UiSprites.Circle("#0C1120", 160));
        var glow = UiKit.Place(frame, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190, 190));
        UiKit.AddImage(glow, UiSprites.Glow("#FFFFFF", 128), new Color(1, 1, 1, 0.07f));
        var icon = UiKit.AddImage(UiKit.Place(frame, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(112, 112)), Sprite.Transparent);
        icon.PreserveAspect = true;

        // texts and progress
        var difficulty = UiKit.AddLabel(UiKit.Place(body, "Difficulty", new Vector2(0f, 1f), new Vector2(QUEST_TEXT_X, -12), new Vector2(QUEST_TEXT_W, 28), new Vector2(0f, 1f)),
            "", 22, UiTheme.TextDim, TextAnchor.MiddleLeft, bold: true);
        var title = UiKit.AddLabel(UiKit.Place(body, "Title", new Vector2(0f, 1f), new Vector2(QUEST_TEXT_X, -38), new Vector2(QUEST_TEXT_W, 46), new Vector2(0f, 1f)),
            "", 38, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var desc = UiKit.AddLabel(UiKit.Place(body, "Description", new Vector2(0f, 1f), new Vector2(QUEST_TEXT_X, -86), new Vector2(QUEST_TEXT_W, 66), new Vector2(0f, 1f)),
            "", 26, Color.FromHex("#B4BEDC"), TextAnchor.UpperLeft);
        desc.Wrap = true;
        desc.RichText = true;
        // long names and translations shrink to fit their room
        Shrinkable(difficulty, 16);
        Shrinkable(title, 26);
        Shrinkable(desc, 19);

        var barNode = UiKit.Place(body, "ProgressBar", new Vector2(0f, 0f), new Vector2(QUEST_TEXT_X, 16), new Vector2(QUEST_TEXT_W, 32), new Vector2(0f, 0f));
        UiKit.AddImage(barNode, UiSprites.Panel(15, "#0A0F1C", "#2A375A", 2));
        var fill = UiKit.AddImage(UiKit.Stretch(barNode, "Fill", 4, 4, 4, 4), UiSprites.Panel(11, "#FFFFFF"), Color.FromHex("#E8951F"));
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0f;
        var bar = barNode.AddComponent<ProgressBar>();
        bar.imageFill = fill;
        var shadow = UiKit.AddLabel(UiKit.Stretch(barNode, "CountShadow", 2, -2, -2, 2), "", 22, new Color(0.02f, 0.03f, 0.08f, 0.85f), bold: true);
        var progress = UiKit.AddLabel(UiKit.Stretch(barNode, "Count"), "", 22, UiTheme.Text, bold: true);

        // the shortcut
        var go = UiKit.Place(body, "ButtonQuestTargetRedirector", new Vector2(1f, 0.5f), new Vector2(-QUEST_REWARD_W - 40, 0), new Vector2(88, 88), new Vector2(1f, 0.5f));
        var goImage = UiKit.AddImage(go, UiSprites.Circle("#24345C", 128), raycast: true);
        UiKit.AddImage(UiKit.Place(go, "Icon", new Vector2(0.5f, 0.5f), new Vector2(3, 0), new Vector2(46, 46)), UiSprites.Icon("arrow_right", 64), UiTheme.Text);
        var goButton = go.AddComponent<Button>();
        goButton.TargetGraphic = goImage;
        go.AddComponent<ButtonSoundClick>().soundToSpawn = GameSounds.Click;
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
        var caption = UiKit.AddLabel(UiKit.Place(rewardNode, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(QUEST_REWARD_W - 20, 40), new Vector2(0.5f, 0f)),
            "", 28, UiTheme.TextDim, bold: true);
        var check = UiKit.AddImage(UiKit.Place(rewardNode, "Mark", new Vector2(1f, 1f), new Vector2(-10, -10), new Vector2(40, 40), new Vector2(1f, 1f)), Sprite.Transparent, Color.FromHex("#1A1206"));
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
        reward.makeMoneyLabel = MakeMoneyLabel;
        reward.makeFastspinsLabel = MakeFastspinsLabel;
        reward.makeAnyGunLabel = MakeAnyGunLabel;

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
        card.difficultyColors = QuestLooks.Select(l => Color.FromHex(l.Accent)).ToArray();
        card.buttonReward = reward;
        card.targetRedirector = redirector;
        card.sound = n.AddComponent<SoundSpawner>();
        card.haptic = n.AddComponent<VibroFeedback>();
        twoState.OnCollectRewardPress = card.Complete;
        twoState.OnNotCompletedPress = card.NotCompletedPress;
        return card;
    }

    private static void Shrinkable(Label label, float minSize)
    {
        label.AutoSize = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = minSize;
    }

    private static Sprite QuestBackground(int difficulty) =>
        UiSprites.Panel(30, QuestLooks[difficulty].Fill, QuestLooks[difficulty].Border, 3);

    private static Sprite QuestRewardIdle => UiSprites.Panel(26, "#111829", "#34446E", 3);

    private static Sprite QuestRewardReady => UiSprites.Panel(26, UiTheme.Accent, UiTheme.AccentDeep, 4);

    // ---- reward labels ----

    /// <summary>An icon over an amount, filling the label box.</summary>
    private static (Node Node, Image Icon, Label Text) RewardLabelFrame(Node box, string name, Sprite icon, Color iconColor, Color textColor)
    {
        var n = UiKit.Stretch(box, name);
        var image = UiKit.AddImage(UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(62, 62), new Vector2(0.5f, 1f)), icon, iconColor);
        image.PreserveAspect = true;
        var text = UiKit.AddLabel(UiKit.Place(n, "Text", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(QUEST_REWARD_W - 24, 48), new Vector2(0.5f, 0f)),
            "", 40, textColor, bold: true);
        Shrinkable(text, 22);
        return (n, image, text);
    }

    private static LabelRewardMoney MakeMoneyLabel(Node box)
    {
        var (n, _, text) = RewardLabelFrame(box, nameof(LabelRewardMoney), UiSprites.Icon("money", 96), Color.FromHex("#8CF07A"), Color.FromHex("#8CF07A"));
        var label = n.AddComponent<LabelRewardMoney>();
        label.text = text;
        return label;
    }

    private static LabelRewardFastspins MakeFastspinsLabel(Node box)
    {
        var (n, _, text) = RewardLabelFrame(box, nameof(LabelRewardFastspins), UiSprites.Icon("fastspin", 96), Color.FromHex("#5EC8F2"), Color.FromHex("#8FDCFF"));
        var label = n.AddComponent<LabelRewardFastspins>();
        label.text = text;
        return label;
    }

    private static LabelRewardAnyGun MakeAnyGunLabel(Node box)
    {
        var (n, picture, text) = RewardLabelFrame(box, nameof(LabelRewardAnyGun), UiSprites.Icon("tab_inventory", 96), Color.White, UiTheme.Text);
        text.FontSize = 30;
        text.MaxFontSize = 30;
        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -35), new Vector2(130, 110), new Vector2(0.5f, 0.5f));
        glow.SiblingIndex = 0;
        var glowImage = UiKit.AddImage(glow, UiSprites.Glow("#FFFFFF", 128), new Color(1, 1, 1, 0.3f));
        var label = n.AddComponent<LabelRewardAnyGun>();
        label.picture = picture;
        label.glow = glowImage;
        label.text = text;
        // one picture per tier (drawn in the tier's colour)
        label.spriteMythical = UiSprites.Icon("tab_inventory", 96);
        label.spriteLegendary = UiSprites.Icon("star_outline", 96);
        label.spriteAncient = UiSprites.Icon("star", 96);
        label.spriteUnusual = UiSprites.Icon("trophy", 96);
        return label;
    }
}
