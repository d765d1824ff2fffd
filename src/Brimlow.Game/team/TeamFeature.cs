using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Progression;
using Brimlow.TeamPlay;
using Brimlow.Scene;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.TeamPlay;

/// <summary>
/// The team page: the row of five member cards, the member info panel with its seven equipment slots and the
/// item picker, and the match area (idle panel with the statistics and start buttons, the live score, the result
/// with its floating money reasons and the claim button); a score badge and a hire star on the team tab.
/// </summary>
public sealed class TeamFeature : IGameFeature
{
    public const string TEAM_PAGE = "PageTeam";

    public const float MEMBERS_ROW_HEIGHT = 250f;
    public const float MEMBER_CARD_W = 196f, MEMBER_CARD_H = 244f;
    public const float GANGSTER_INFO_HEIGHT = 480f;
    public const float SLOT_W = 136f, SLOT_H = 188f;
    public const float PICKER_ENTRY_W = 230f, PICKER_ENTRY_H = 330f;

    private static readonly Color TeamGreen = Color.FromHex("#5BE37D");
    private static readonly Color TeamRed = Color.FromHex("#FF5A5A");
    private static readonly Color Gold = Color.FromHex("#FFD34D");

    public void Build(SceneSlots ctx)
    {
        var page = ctx.Page(PageId.Team);
        var body = ctx.PageBody(PageId.Team);

        BuildMembersRow(body);
        var info = BuildGangsterInfo(body);
        var (playing, finished) = BuildMatchArea(body, page);
        BuildTeamInventory(body, info, page);
        BuildTeamTab(ctx.Tab(PageId.Team).Node, playing, finished);

        // the notification header queues a won, drawn or lost plate for every result shown
        finished.OnMatchResultsShown += match => RunningExpInfo.instance?.SpawnMatchResults(match);
    }

    private static Label TeamLabel(Node parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float font, Color color,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, string? key = null, bool upper = false)
    {
        var label = UiKit.AddLabel(UiKit.Place(parent, name, anchor, pos, size, anchor), "", font, color, align, bold);
        if (key != null) Loc(label, key, upper);
        return label;
    }

    // ---- member cards ----

    private static void BuildMembersRow(Node body)
    {
        var row = UiKit.Place(body, nameof(TeamMembersManager), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, MEMBERS_ROW_HEIGHT), new Vector2(0.5f, 1f));
        var manager = row.AddComponent<TeamMembersManager>();
        manager.cardsBox = row;
        manager.cardTemplate = MakeMemberCard;
    }

    private static TeamMemberUI MakeMemberCard(int index)
    {
        var n = new Node(nameof(TeamMemberUI) + index);
        float x = 10f + index * (MEMBER_CARD_W + 12f);
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -3), new Vector2(MEMBER_CARD_W, MEMBER_CARD_H), new Vector2(0, 1));
        var frameUsual = UiSprites.Panel(28, UiTheme.CardFill, UiTheme.CardBorder, 3);
        var frameSelected = UiSprites.Panel(28, "#2A2A1A", UiTheme.Accent, 4);
        var frame = UiKit.AddImage(n, frameUsual, raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = frame;

        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(220, 200), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(glow, UiSprites.Glow("#6C8CFF", 128), new Color(1, 1, 1, 0.22f));
        var ring = UiKit.Place(n, "PortraitRing", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(150, 150), new Vector2(0.5f, 1f));
        UiKit.AddImage(ring, UiSprites.Circle("#0D1222", 128));
        var avatar = UiKit.AddImage(UiKit.Place(ring, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140)), Sprite.Transparent);
        avatar.PreserveAspect = true;
        var name = UiKit.AddLabel(UiKit.Place(n, "Name", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(186, 44), new Vector2(0.5f, 0f)), "", 32, UiTheme.Text, bold: true);

        var hired = UiKit.Stretch(n, "Hired");
        var skill = UiKit.AddImage(UiKit.Place(hired, "SkillIcon", new Vector2(1f, 1f), new Vector2(-8, -8), new Vector2(62, 62), new Vector2(1f, 1f)), Sprite.Transparent);
        skill.PreserveAspect = true;
        Loc(UiKit.AddLabel(UiKit.Place(hired, "State", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(186, 30), new Vector2(0.5f, 0f)), "", 22, TeamGreen), "Team/InTeam", upper: true);

        var available = UiKit.Stretch(n, "AvailableToHire");
        UiKit.AddImage(UiKit.Place(available, "Dim", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(150, 150), new Vector2(0.5f, 1f)), UiSprites.Circle("#05070DB0", 128));
        UiKit.AddImage(UiKit.Place(available, "Lock", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(60, 60), new Vector2(0.5f, 1f)), UiSprites.Icon("lock", 96), UiTheme.AccentColor);
        Loc(UiKit.AddLabel(UiKit.Place(available, "State", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(186, 30), new Vector2(0.5f, 0f)), "", 22, UiTheme.AccentColor), "Team/FreeAgent", upper: true);

        var upgrades = AddPlusMarker(n, "HasUpgrades", new Vector2(0f, 1f), new Vector2(8, -8), 52, 34);
        AnimationClips.AddTo(upgrades, AnimationClips.Pulse);
        upgrades.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;

        var border = UiKit.Stretch(n, "SelectionBorder", -6, -6, -6, -6);
        UiKit.AddImage(border, UiSprites.Outline(32, UiTheme.Accent, 5));

        var card = n.AddComponent<TeamMemberUI>();
        card.avatar = avatar;
        card.skillIcon = skill;
        card.textName = name;
        card.hiredCanvas = hired;
        card.availableToHireCanvas = available;
        card.hasUpgradesIcon = upgrades;
        card.selectionBorder = border;
        card.frame = frame;
        card.frameUsual = frameUsual;
        card.frameSelected = frameSelected;
        card.button = button;
        button.OnClick += card.SelectMember;
        return card;
    }

    // ---- member info panel ----

    private static GangsterInfo BuildGangsterInfo(Node body)
    {
        var n = UiKit.Place(body, nameof(GangsterInfo), new Vector2(0.5f, 1f), new Vector2(0, -MEMBERS_ROW_HEIGHT - 14), new Vector2(1040, GANGSTER_INFO_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(n, 40, UiTheme.CardFill, UiTheme.CardBorder, 3);
        AnimationClips.AddTo(n, AnimationClips.Appear);
        var info = n.AddComponent<GangsterInfo>();

        var ringGlow = UiKit.Place(n, "Glow", new Vector2(0f, 1f), new Vector2(-30, 10), new Vector2(320, 300), new Vector2(0f, 1f));
        UiKit.AddImage(ringGlow, UiSprites.Glow(UiTheme.Accent, 128), new Color(1, 1, 1, 0.16f));
        var ring = UiKit.Place(n, "Portrait", new Vector2(0f, 1f), new Vector2(28, -24), new Vector2(210, 210), new Vector2(0f, 1f));
        UiKit.AddImage(ring, UiSprites.Circle("#0D1222", 256));
        var avatar = UiKit.AddImage(UiKit.Place(ring, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(198, 198)), Sprite.Transparent);
        avatar.PreserveAspect = true;
        UiKit.AddImage(UiKit.Stretch(ring, "Ring", -4, -4, -4, -4), UiSprites.Outline(107, UiTheme.Accent, 5));
        var skill = UiKit.AddImage(UiKit.Place(n, "SkillIcon", new Vector2(0f, 1f), new Vector2(176, -166), new Vector2(84, 84), new Vector2(0f, 1f)), Sprite.Transparent);
        skill.PreserveAspect = true;

        var name = TeamLabel(n, "Name", new Vector2(0f, 1f), new Vector2(270, -30), new Vector2(500, 70), 56, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var rank = TeamLabel(n, "Rank", new Vector2(0f, 1f), new Vector2(270, -104), new Vector2(500, 48), 34, UiTheme.TextDim, TextAnchor.MiddleLeft);
        var incomeLabel = TeamLabel(n, nameof(GangsterIncomeInfo), new Vector2(0f, 1f), new Vector2(270, -156), new Vector2(520, 50), 34, Color.FromHex("#8CF07A"), TextAnchor.MiddleLeft, bold: true);
        incomeLabel.RichText = true;
        var income = incomeLabel.Node.AddComponent<GangsterIncomeInfo>();
        income.text = incomeLabel;

        var state = n.AddComponent<StateGangsterHired>();
        var hired = UiKit.Stretch(n, "HiredGroup");
        var tag = UiKit.Place(hired, "Tag", new Vector2(1f, 1f), new Vector2(-28, -34), new Vector2(220, 58), new Vector2(1f, 1f));
        UiKit.AddImage(tag, UiSprites.Panel(24, "#12301C", "#2FBF5A", 3));
        Loc(UiKit.AddLabel(UiKit.Stretch(tag, "Text"), "", 28, TeamGreen, bold: true), "Team/InTeam", upper: true);
        FitToWidth(TeamLabel(hired, "Hint", new Vector2(0f, 1f), new Vector2(270, -206), new Vector2(740, 44), 28, UiTheme.TextDim, TextAnchor.MiddleLeft, key: "Team/SlotsHint"), 18);

        var available = UiKit.Stretch(n, "AvailableToHireGroup");
        var hireNode = UiKit.Place(available, nameof(ButtonHire), new Vector2(1f, 1f), new Vector2(-28, -28), new Vector2(230, 150), new Vector2(1f, 1f));
        var hireButton = UiKit.AddButton(hireNode, "", 30, "#8CF07A", "#4BAF3A");
        var caption = hireNode.Find("Label")!;
        caption.SetRect(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(210, 40), new Vector2(0.5f, 1f));
        Loc(caption.GetComponent<Label>()!, "Team/HireCaption", upper: true);
        var price = UiKit.AddLabel(UiKit.Place(hireNode, "Price", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(210, 70), new Vector2(0.5f, 0f)), "", 50, Color.FromHex("#0F2A0B"), bold: true);
        var hire = hireNode.AddComponent<ButtonHire>();
        hire.button = hireButton;
        hire.textPrice = price;
        hireButton.OnClick += hire.Hire;
        var coin = hireNode.AddComponent<SoundSpawner>();
        coin.soundToSpawn = GameSounds.Spend;
        hireButton.OnClick += coin.PlaySound;
        var hint = TeamLabel(available, "Hint", new Vector2(0f, 1f), new Vector2(270, -206), new Vector2(740, 44), 28, UiTheme.AccentColor, TextAnchor.MiddleLeft);
        FitToWidth(hint, 18);
        FitToWidth(name, 30);
        FitToWidth(rank, 22);

        state.buttonHire = hire;
        state.incomeInfo = income;
        state.hiredGroup = hired;
        state.availableToHireGroup = available;
        state.avatar = avatar;
        state.skillIcon = skill;
        state.textName = name;
        state.textRank = rank;
        state.textHireHint = hint;
        info.stateHired = state;

        var slots = UiKit.Place(n, "Slots", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(7 * SLOT_W + 6 * 10, SLOT_H), new Vector2(0.5f, 0f));
        int i = 0;
        foreach (var slot in Enum.GetValues<GangsterSlotType>())
            MakeSlot(slots, slot, i++, info);
        return info;
    }

    private static void MakeSlot(Node parent, GangsterSlotType type, int index, GangsterInfo info)
    {
        var n = UiKit.Place(parent, nameof(InventorySlot) + type, new Vector2(0f, 1f), new Vector2(index * (SLOT_W + 10), 0), new Vector2(SLOT_W, SLOT_H), new Vector2(0f, 1f));
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, "#10172A", "#2E3B63", 2), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.Colors = new ColorBlock
        {
            NormalColor = Color.White,
            HighlightedColor = Color.FromHex("#E4EAFF"),
            PressedColor = Color.FromHex("#C2CCEB"),
            DisabledColor = new Color(0.55f, 0.55f, 0.6f, 0.55f),
        };
        TeamLabel(n, "Name", new Vector2(0.5f, 0f), new Vector2(0, 6), new Vector2(SLOT_W - 8, 30), 22, UiTheme.TextDim, key: "Slot/" + type, upper: true);

        var empty = UiKit.Stretch(n, "Empty", 0, 36, 0, 0);
        UiKit.AddImage(UiKit.Place(empty, "Plus", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(54, 54)), UiSprites.Icon("plus", 64), UiTheme.TextDim.WithAlpha(0.45f));

        var equipped = UiKit.Stretch(n, "Equipped", 0, 36, 0, 0);
        var glow = UiKit.AddImage(UiKit.Place(equipped, "Glow", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 150)), UiSprites.Glow("#FFFFFF", 128), new Color(1, 1, 1, 0.14f));
        var icon = UiKit.AddImage(UiKit.Place(equipped, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(124, 100)), Sprite.Transparent);
        icon.PreserveAspect = true;
        var grade = UiKit.AddImage(UiKit.Place(equipped, "Grade", new Vector2(0.5f, 0f), new Vector2(0, 4), new Vector2(SLOT_W - 24, 8), new Vector2(0.5f, 0f)), UiSprites.Panel(3, "#FFFFFF"));
        var special = ItemCells.AddSpecialGrade(equipped, new Vector2(6, -6), 30);

        var marker = AddPlusMarker(n, "BetterAlt", new Vector2(1f, 1f), new Vector2(-6, -6), 38, 24);
        var border = UiKit.Stretch(n, "SelectionBorder", -5, -5, -5, -5);
        UiKit.AddImage(border, UiSprites.Outline(26, UiTheme.Accent, 5));

        var slot = n.AddComponent<InventorySlot>();
        slot.slotTypeMapKey = type;
        slot.info = info;
        slot.button = button;
        slot.icon = icon;
        slot.imageGrade = grade;
        slot.gunSpecialGrade = special;
        slot.betterAltMarker = marker;
        slot.equippedLook = equipped;
        slot.emptyLook = empty;
        slot.selectionBorder = border;
        button.OnClick += slot.SelectOnClick;
        n.AddComponent<SlotTierGlow>().Bind(grade, glow);
        var click = n.AddComponent<SoundSpawner>();
        click.soundToSpawn = GameSounds.Click;
        button.OnClick += click.PlaySound;
    }

    // ---- item picker ----

    /// <summary>
    /// The green disc with a plus that marks something better to take (a member's upgrades, a better weapon than
    /// the one worn): a square of the given size at an anchor corner of the parent, the plus centred in it.
    /// </summary>
    private static Node AddPlusMarker(Node parent, string name, Vector2 corner, Vector2 position, float size, float plusSize)
    {
        var marker = UiKit.Place(parent, name, corner, position, new Vector2(size, size));
        UiKit.AddImage(marker, UiSprites.Circle("#2FBF5A", 64));
        UiKit.AddImage(UiKit.Place(marker, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(plusSize, plusSize)), UiSprites.Icon("plus", 64));
        return marker;
    }

    private static void BuildTeamInventory(Node body, GangsterInfo info, Page? page)
    {
        var root = UiKit.Stretch(body, nameof(TeamInventory), 20, 10, 20, MEMBERS_ROW_HEIGHT + GANGSTER_INFO_HEIGHT + 26);
        var canvas = root.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortOrder = 5;
        root.AddComponent<GraphicRaycaster>();

        var panel = UiKit.Stretch(root, "Panel");
        panel.AddComponent<CanvasGroup>();
        UiKit.AddImage(panel, UiSprites.Panel(40, "#121A30FA", UiTheme.Accent, 3), raycast: true);
        AnimationClips.AddTo(panel, AnimationClips.Appear);
        var title = TeamLabel(panel, "Title", new Vector2(0f, 1f), new Vector2(32, -22), new Vector2(800, 70), 44, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var closeNode = UiKit.Place(panel, "ButtonClose", new Vector2(1f, 1f), new Vector2(-20, -18), new Vector2(84, 84), new Vector2(1f, 1f));
        var closeBg = UiKit.AddImage(closeNode, UiSprites.Circle("#222D4D", 96), raycast: true);
        UiKit.AddImage(UiKit.Place(closeNode, "Icon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40)), UiSprites.Icon("close", 64), UiTheme.Text);
        var close = closeNode.AddComponent<Button>();
        close.TargetGraphic = closeBg;

        var area = UiKit.Stretch(panel, "Viewport", 16, 100, 16, 110);
        UiKit.AddImage(area, UiSprites.Panel(26, "#0A0F1E", "#26304F", 2));
        var scroll = ScrollView.Create(area, "ScrollItems", vertical: false, horizontal: true);
        scroll.Node.FillParent();
        var hidden = root.CreateChild("Hidden");
        hidden.SetActive(false);
        var empty = UiKit.Place(area, "TextEmpty", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 140));
        UiKit.AddImage(UiKit.Place(empty, "Icon", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(80, 80), new Vector2(0.5f, 1f)), UiSprites.Icon("tab_cases", 96), UiTheme.TextDim.WithAlpha(0.6f));
        Loc(UiKit.AddLabel(UiKit.Place(empty, "Text", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(900, 50), new Vector2(0.5f, 0f)), "", 32, UiTheme.TextDim), "TeamInventory/Empty");
        TeamLabel(panel, "Hint", new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(980, 50), 28, UiTheme.TextDim, key: "TeamInventory/Hint");

        var picker = root.AddComponent<TeamInventory>();
        picker.panel = panel;
        picker.hiddenHolder = hidden;
        picker.content = scroll.Content;
        picker.scroll = scroll;
        picker.textEmpty = empty;
        picker.textTitle = title;
        picker.buttonClose = close;
        close.OnClick += picker.Hide;
        picker.entryWidth = PICKER_ENTRY_W;
        picker.info = info;
        picker.page = page;
        picker.entryTemplate = MakePickerEntry;
    }

    private static TeamInventoryItem MakePickerEntry()
    {
        const float w = PICKER_ENTRY_W, h = PICKER_ENTRY_H;
        var n = new Node(nameof(TeamInventoryItem));
        n.SetRect(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(w, h), new Vector2(0, 0.5f));
        var bg = UiKit.AddImage(n, UiSprites.Panel(22, UiTheme.CardFill, UiTheme.CardBorder, 2), raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = bg;
        var glow = UiKit.AddImage(UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -95), new Vector2(w * 1.1f, 190), new Vector2(0.5f, 0.5f)), UiSprites.Glow("#FFFFFF", 128), new Color(1, 1, 1, 0.12f));
        var icon = UiKit.AddImage(UiKit.Place(n, "Icon", new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(w - 24, 140), new Vector2(0.5f, 1f)), Sprite.Transparent);
        icon.PreserveAspect = true;
        var model = UiKit.AddLabel(UiKit.Place(n, "Model", new Vector2(0.5f, 1f), new Vector2(0, -166), new Vector2(w - 14, 32), new Vector2(0.5f, 1f)), "", 22, UiTheme.Text);
        var paint = UiKit.AddLabel(UiKit.Place(n, "Paint", new Vector2(0.5f, 1f), new Vector2(0, -196), new Vector2(w - 14, 32), new Vector2(0.5f, 1f)), "", 22, UiTheme.Text, bold: true);
        var price = UiKit.AddLabel(UiKit.Place(n, "Price", new Vector2(0.5f, 1f), new Vector2(0, -230), new Vector2(w - 14, 40), new Vector2(0.5f, 1f)), "", 30, Color.FromHex("#8CF07A"), bold: true);
        price.RichText = true;
        var bar = UiKit.AddImage(UiKit.Place(n, "Grade", new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(w - 28, 8), new Vector2(0.5f, 1f)), UiSprites.Panel(3, "#FFFFFF"));
        var special = ItemCells.AddSpecialGrade(n, new Vector2(10, -24), 36);

        var marker = AddPlusMarker(n, "BetterAlt", new Vector2(1f, 1f), new Vector2(-10, -22), 42, 26);

        var tag = UiKit.Place(n, "EquippedTag", new Vector2(0.5f, 1f), new Vector2(0, 16), new Vector2(170, 40), new Vector2(0.5f, 1f));
        UiKit.AddImage(tag, UiSprites.Panel(16, UiTheme.Accent, UiTheme.AccentDeep, 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(tag, "Text"), "", 22, Color.FromHex("#1A1206"), bold: true), "TeamInventory/Equipped", upper: true);

        var unequipNode = UiKit.Place(n, "ButtonUnequip", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(w - 24, 56), new Vector2(0.5f, 0f));
        var unequip = UiKit.AddButton(unequipNode, "", 26, "#FF6B6B", "#C23B3B");
        Loc(unequipNode.Find("Label")!.GetComponent<Label>()!, "TeamInventory/Unequip", upper: true);

        var outline = UiKit.Stretch(n, "Outline", -6, -6, -6, -6);
        UiKit.AddImage(outline, UiSprites.Outline(28, UiTheme.Accent, 5));

        var ava = n.AddComponent<GunAva>();
        ava.icon = icon;
        ava.textModel = model;
        ava.textPaint = paint;
        ava.imageGrade = bar;
        ava.gunSpecialGrade = special;
        n.AddComponent<TierGlow>().Bind(ava, glow);

        var entry = n.AddComponent<TeamInventoryItem>();
        entry.gunAva = ava;
        entry.textPrice = price;
        entry.betterAltMarker = marker;
        entry.outline = outline;
        entry.equippedTag = tag;
        entry.button = button;
        entry.buttonUnequip = unequip;
        button.OnClick += entry.SelectPress;
        unequip.OnClick += entry.Unequip;
        var haptic = n.AddComponent<VibroFeedback>();
        button.OnClick += haptic.Vibrate;
        return entry;
    }

    // ---- match area ----

    private static (MatchStatePlaying, MatchStateFinished) BuildMatchArea(Node body, Page? page)
    {
        var area = UiKit.Stretch(body, "MatchArea", 20, 10, 20, MEMBERS_ROW_HEIGHT + GANGSTER_INFO_HEIGHT + 26);
        UiKit.AddPanel(area, 40, UiTheme.PanelFill, UiTheme.PanelBorder, 3);

        // idle
        var idleNode = UiKit.Stretch(area, nameof(MatchStateIdle));
        var idle = idleNode.AddComponent<MatchStateIdle>();
        TeamLabel(idleNode, "Title", new Vector2(0f, 1f), new Vector2(32, -20), new Vector2(600, 60), 40, UiTheme.Text, TextAnchor.MiddleLeft, bold: true, key: "Match/Title", upper: true);
        var statsNode = UiKit.Place(idleNode, nameof(MatchInfoList), new Vector2(0.5f, 1f), new Vector2(0, -96), new Vector2(1000, 170), new Vector2(0.5f, 1f));
        var stats = statsNode.AddComponent<MatchInfoList>();
        stats.textPlayed = StatBox(statsNode, 0, "Stats/Played", UiTheme.Text);
        stats.textWon = StatBox(statsNode, 1, "Stats/Won", TeamGreen);
        stats.textLost = StatBox(statsNode, 2, "Stats/Lost", TeamRed);
        stats.textWinRate = StatBox(statsNode, 3, "Stats/WinRate", Gold);
        TeamLabel(idleNode, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -290), new Vector2(980, 60), 32, UiTheme.TextDim, key: "Match/Hint");

        var findNode = UiKit.Place(idleNode, nameof(ButtonFindMatch), new Vector2(0f, 0f), new Vector2(28, 34), new Vector2(600, 160), new Vector2(0f, 0f));
        var findButton = UiKit.AddButton(findNode, "", 54);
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
        instantCaption.SetRect(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -16), new Vector2(340, 50), new Vector2(0.5f, 1f));
        Loc(instantCaption.GetComponent<Label>()!, "Match/Instant", upper: true);
        UiKit.AddImage(UiKit.Place(instantNode, "Icon", new Vector2(0.5f, 0f), new Vector2(-40, 22), new Vector2(64, 64), new Vector2(0.5f, 0f)), UiSprites.Icon("fastspin", 96), Color.FromHex("#0B1E3A"));
        var instantPrice = UiKit.AddLabel(UiKit.Place(instantNode, "Price", new Vector2(0.5f, 0f), new Vector2(30, 22), new Vector2(90, 64), new Vector2(0.5f, 0f)), "", 54, Color.FromHex("#0B1E3A"), bold: true);
        var instant = instantNode.AddComponent<ButtonPlayInstant>();
        instant.idle = idle;
        instant.button = instantButton;
        instant.textPrice = instantPrice;
        instantButton.OnClick += instant.PlayInstant;

        // playing
        var playingNode = UiKit.Stretch(area, nameof(MatchStatePlaying));
        var playing = playingNode.AddComponent<MatchStatePlaying>();
        idle.playing = playing;

        var mapNode = UiKit.Place(playingNode, nameof(MatchMap), new Vector2(0f, 1f), new Vector2(28, -28), new Vector2(384, 216), new Vector2(0f, 1f));
        var mapImage = UiKit.AddImage(mapNode, Sprite.Transparent);
        mapImage.CornerRadius = 22;
        var mapStrip = UiKit.Place(mapNode, "Strip", new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(384, 52), new Vector2(0.5f, 0f));
        UiKit.AddImage(mapStrip, UiSprites.Panel(18, "#05070DC8"));
        var mapName = UiKit.AddLabel(UiKit.Stretch(mapStrip, "Name", 14, 0, 14, 0), "", 30, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var map = mapNode.AddComponent<MatchMap>();
        map.icon = mapImage;
        map.textName = mapName;
        mapNode.SetActive(false);

        var sides = playingNode.AddComponent<TeamSideIcons>();
        sides.spriteRaiders = UiSprites.Circle("#E0812B", 96);
        sides.spriteWardens = UiSprites.Circle("#3A7BD5", 96);
        const float myX = 585f, enemyX = 870f;
        sides.iconMy = SideIcon(playingNode, "SideMy", myX);
        sides.iconEnemy = SideIcon(playingNode, "SideEnemy", enemyX);
        sides.textMy = TeamLabel(playingNode, "SideMyName", new Vector2(0f, 1f), new Vector2(myX - 130, -92), new Vector2(260, 34), 26, TeamGreen);
        sides.textEnemy = TeamLabel(playingNode, "SideEnemyName", new Vector2(0f, 1f), new Vector2(enemyX - 130, -92), new Vector2(260, 34), 26, TeamRed);
        playing.counterMy = Counter(playingNode, "WinsCounterMy", myX, TeamGreen);
        playing.counterEnemy = Counter(playingNode, "WinsCounterEnemy", enemyX, TeamRed);
        TeamLabel(playingNode, "Colon", new Vector2(0f, 1f), new Vector2((myX + enemyX) / 2 - 30, -130), new Vector2(60, 120), 90, UiTheme.TextDim, bold: true).Text = ":";
        playing.matchPointMy = Tag(playingNode, "MatchPointMy", myX, "Match/MatchPoint", Gold);
        playing.matchPointEnemy = Tag(playingNode, "MatchPointEnemy", enemyX, "Match/MatchPoint", Gold);
        playing.wonMy = Tag(playingNode, "WonMy", myX, "Match/Winner", TeamGreen);
        playing.wonEnemy = Tag(playingNode, "WonEnemy", enemyX, "Match/Winner", TeamRed);

        playing.barMy = Bar(playingNode, "BarMy", 28, TeamGreen, FillOrigin.Right);
        playing.barEnemy = Bar(playingNode, "BarEnemy", 528, TeamRed, FillOrigin.Left);

        var progress = UiKit.Place(playingNode, "ProgressGroup", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(1000, 260), new Vector2(0.5f, 1f));
        var live = UiKit.Place(progress, "Live", new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(150, 48), new Vector2(0.5f, 1f));
        UiKit.AddImage(live, UiSprites.Panel(20, "#3A1010", "#FF5A5A", 3));
        Loc(UiKit.AddLabel(UiKit.Stretch(live, "Text"), "", 28, TeamRed, bold: true), "Match/Live", upper: true);
        AnimationClips.AddTo(live, AnimationClips.Pulse);
        live.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
        var round = TeamLabel(progress, "RoundText", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(900, 80), 56, UiTheme.Text, bold: true);
        playing.textRound = round;
        TeamLabel(progress, "Hint", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(960, 50), 30, UiTheme.TextDim, key: "Match/Playing");
        playing.map = map;
        playing.sides = sides;
        playing.panel = playingNode;

        // finished (inside the playing panel)
        var finishedNode = UiKit.Stretch(playingNode, nameof(MatchStateFinished));
        var result = TeamLabel(finishedNode, "ResultText", new Vector2(0.5f, 1f), new Vector2(0, -330), new Vector2(900, 84), 72, Gold, bold: true);
        var claim = UiKit.Place(finishedNode, "ClaimGroup", new Vector2(0.5f, 0f), new Vector2(0, 0), new Vector2(1000, 200), new Vector2(0.5f, 0f));
        var currency = UiKit.AddLabel(UiKit.Place(claim, "Currency", new Vector2(0.5f, 1f), new Vector2(-150, -4), new Vector2(60, 60), new Vector2(0.5f, 1f)), "$", 48, Color.FromHex("#8CF07A"), TextAnchor.MiddleRight, bold: true);
        var incomeText = UiKit.AddLabel(UiKit.Place(claim, "Income", new Vector2(0.5f, 1f), new Vector2(40, -4), new Vector2(320, 60), new Vector2(0.5f, 1f)), "", 58, Color.FromHex("#8CF07A"), TextAnchor.MiddleLeft, bold: true);
        incomeText.RichText = true;
        var claimNode = UiKit.Place(claim, "ButtonTakeMatchMoney", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(560, 112), new Vector2(0.5f, 0f));
        var claimButton = UiKit.AddButton(claimNode, "", 50, "#8CF07A", "#4BAF3A");
        Loc(claimNode.Find("Label")!.GetComponent<Label>()!, "Match/Collect", upper: true);
        AnimationClips.AddTo(claimNode, AnimationClips.Pulse);
        claimNode.AddComponent<PlayAnimationOnEnable>().animationId = AnimationClips.Pulse;
        var finished = finishedNode.AddComponent<MatchStateFinished>();
        finished.playing = playing;
        finished.idle = idle;
        finished.textIncome = incomeText;
        finished.textCurrency = currency;
        finished.textResult = result;
        finished.progressGroup = progress;
        finished.claimGroup = claim;
        finished.roundText = round.Node;
        finished.resultText = result.Node;
        finished.buttonClaim = claimButton;
        var coin = finishedNode.AddComponent<SoundSpawner>();
        coin.soundToSpawn = GameSounds.Coin;
        finished.claimSound = coin;
        finished.Wire();

        var reasonsNode = UiKit.Place(playingNode, nameof(MatchResultReasonsManager), new Vector2(0.5f, 1f), new Vector2(0, -250), new Vector2(10, 10));
        var reasons = reasonsNode.AddComponent<MatchResultReasonsManager>();
        reasons.finished = finished;
        reasons.page = page;
        reasons.lineTemplate = MakeReasonLine;
        reasons.Wire();

        var vibro = playingNode.AddComponent<MatchRoundSoundAndVibro>();
        vibro.playing = playing;
        vibro.page = page;
        vibro.tickSound = playingNode.AddComponent<SoundSpawner>();
        vibro.tickSound.soundToSpawn = GameSounds.Tick;
        vibro.tickSound.volume = 0.5f;
        vibro.finishSound = finishedNode.AddComponent<SoundSpawner>();
        vibro.finishSound.soundToSpawn = GameSounds.Coin;
        vibro.haptic = playingNode.AddComponent<VibroFeedback>();
        vibro.Wire();

        var initial = area.AddComponent<InitialMatchState>();
        initial.idle = idle;
        initial.playing = playing;
        initial.finished = finished;
        playingNode.SetActive(false);
        return (playing, finished);
    }

    /// <summary>Shrinks a one-line label's font down to <paramref name="minSize"/> when a long name or translation would not fit.</summary>
    private static void FitToWidth(Label label, float minSize)
    {
        label.Wrap = false;
        label.AutoSize = true;
        label.MaxFontSize = label.FontSize;
        label.MinFontSize = minSize;
    }

    private static Label StatBox(Node parent, int index, string key, Color color)
    {
        var box = UiKit.Place(parent, "Stat" + index, new Vector2(0f, 1f), new Vector2(index * 252, 0), new Vector2(240, 170), new Vector2(0f, 1f));
        UiKit.AddImage(box, UiSprites.Panel(26, "#0F1526", "#26304F", 2));
        var value = UiKit.AddLabel(UiKit.Place(box, "Value", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(230, 84), new Vector2(0.5f, 1f)), "0", 68, color, bold: true);
        Loc(UiKit.AddLabel(UiKit.Place(box, "Caption", new Vector2(0.5f, 0f), new Vector2(0, 16), new Vector2(230, 40), new Vector2(0.5f, 0f)), "", 28, UiTheme.TextDim), key, upper: true);
        return value;
    }

    private static Image SideIcon(Node parent, string name, float x)
    {
        var img = UiKit.AddImage(UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 26, -34), new Vector2(52, 52), new Vector2(0f, 1f)), UiSprites.Circle("#3A7BD5", 96));
        return img;
    }

    private static WinsCounter Counter(Node parent, string name, float x, Color color)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 120, -124), new Vector2(240, 130), new Vector2(0f, 1f));
        var label = UiKit.AddLabel(n, "0", 120, color, bold: true);
        AnimationClips.AddTo(n, AnimationClips.Punch);
        var counter = n.AddComponent<WinsCounter>();
        counter.text = label;
        return counter;
    }

    private static Node Tag(Node parent, string name, float x, string key, Color color)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x - 110, -256), new Vector2(220, 38), new Vector2(0f, 1f));
        UiKit.AddImage(n, UiSprites.Panel(16, "#0B0F1C", "#" + StringExt.HexRgb(color), 2));
        Loc(UiKit.AddLabel(UiKit.Stretch(n, "Text"), "", 24, color, bold: true), key, upper: true);
        n.SetActive(false);
        return n;
    }

    private static ProgressBar Bar(Node parent, string name, float x, Color color, FillOrigin origin)
    {
        var n = UiKit.Place(parent, name, new Vector2(0f, 1f), new Vector2(x, -302), new Vector2(484, 22), new Vector2(0f, 1f));
        UiKit.AddImage(n, UiSprites.Panel(10, "#0B0F1C", "#26304F", 2));
        var fill = UiKit.AddImage(UiKit.Stretch(n, "Fill", 3, 3, 3, 3), UiSprites.Panel(8, "#FFFFFF"), color);
        fill.Type = ImageType.Filled;
        fill.FillOrigin = origin;
        fill.FillAmount = 0f;
        var bar = n.AddComponent<ProgressBar>();
        bar.imageFill = fill;
        return bar;
    }

    private static TextMatchResultLegend MakeReasonLine()
    {
        var n = new Node(nameof(TextMatchResultLegend));
        n.SetRect(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 60));
        n.AddComponent<CanvasGroup>();
        UiKit.AddImage(n, UiSprites.Panel(28, "#05070DCC", "#FFEB0466", 2));
        var label = UiKit.AddLabel(UiKit.Stretch(n, "Text", 16, 0, 16, 0), "", 34, UiTheme.Text, bold: false);
        label.RichText = true;
        // pops in, drifts up and stays readable most of the way before it fades
        AnimationPlayer.On(n).Add(AnimationClips.MatchLegendMoving,
            n.TweenLocalPosition(new Vector2(0, 140), 2.4f, Vector2.Zero, play: false).SetEase(Ease.OutCubic),
            n.GetComponent<CanvasGroup>()!.TweenAlpha(0f, 2.4f, 1f, play: false).SetEase(Ease.InCubic),
            n.TweenScale(Vector2.One, 0.3f, new Vector2(0.7f), play: false).SetEase(Ease.OutBack));
        var line = n.AddComponent<TextMatchResultLegend>();
        line.text = label;
        return line;
    }

    // ---- team tab ----

    private static void BuildTeamTab(Node tab, MatchStatePlaying playing, MatchStateFinished finished)
    {
        var badge = UiKit.Place(tab, nameof(MatchResultHelper), new Vector2(1f, 1f), new Vector2(-6, -6), new Vector2(96, 40), new Vector2(1f, 1f));
        UiKit.AddImage(badge, UiSprites.Panel(18, "#0B0F1C", UiTheme.Accent, 2));
        var my = UiKit.AddLabel(UiKit.Place(badge, "My", new Vector2(0f, 0.5f), new Vector2(6, 0), new Vector2(38, 36), new Vector2(0f, 0.5f)), "0", 24, TeamGreen, TextAnchor.MiddleRight, bold: true);
        UiKit.AddLabel(UiKit.Place(badge, "Colon", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(12, 36)), ":", 24, UiTheme.TextDim, bold: true);
        var enemy = UiKit.AddLabel(UiKit.Place(badge, "Enemy", new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(38, 36), new Vector2(1f, 0.5f)), "0", 24, TeamRed, TextAnchor.MiddleLeft, bold: true);
        AnimationClips.AddTo(badge, AnimationClips.Blink);
        var helperHost = tab.CreateChild("MatchResultHelperHost");
        var helper = helperHost.AddComponent<MatchResultHelper>();
        helper.badge = badge;
        helper.textMy = my;
        helper.textEnemy = enemy;
        helper.playing = playing;
        helper.finished = finished;
        badge.SetActive(false);

        var star = UiKit.Place(tab, nameof(BlinkStarCanHire), new Vector2(0f, 1f), new Vector2(14, -10), new Vector2(40, 40), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(star, UiSprites.Icon("star", 64), Gold);
        AnimationClips.AddTo(star, AnimationClips.Pulse);
        var starHost = tab.CreateChild("BlinkStarHost");
        starHost.AddComponent<BlinkStarCanHire>().star = star;
        star.SetActive(false);
    }
}

/// <summary>Tints a slot's glow with its item's tier colour.</summary>
public sealed class SlotTierGlow : Behaviour
{
    private Image? _grade;
    private Image? _glow;

    public void Bind(Image grade, Image glow)
    {
        _grade = grade;
        _glow = glow;
    }

    protected override void Update()
    {
        if (_grade == null || _glow == null) return;
        var c = _grade.Color;
        var want = new Color(c.R, c.G, c.B, 0.22f);
        if (_glow.Color != want) _glow.Color = want;
    }
}
