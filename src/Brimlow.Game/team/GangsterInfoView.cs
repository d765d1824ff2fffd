/*
 * Builds the member info panel's node tree under the given body and returns its GangsterInfo. The
 * portrait, texts and two hire-state groups are created first, then handed to StateGangsterHired,
 * which GangsterInfo initialises with the chosen member. The equipment slots come last and receive
 * the same GangsterInfo, whose selection event they subscribe to when they start. No member data
 * is read here, so the portrait and skill images begin with a transparent sprite.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.Team.TeamFeature;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>The member info panel: portrait, name, rank and income, the hire button, and the seven equipment slots.</summary>
internal static class GangsterInfoView
{
    internal static GangsterInfo Build(Node body)
    {
        // Hangs 14 units below the members row. MatchAreaView keeps MEMBERS_ROW_HEIGHT +
        // GANGSTER_INFO_HEIGHT + 26 free at the top, which leaves 26 - 14 = 12 units between the
        // two panels; change these numbers together.
        var n = UiKit.Place(body, nameof(GangsterInfo), new Vector2(0.5f, 1f), new Vector2(0, -MEMBERS_ROW_HEIGHT - 14), new Vector2(1040, GANGSTER_INFO_HEIGHT), new Vector2(0.5f, 1f));
        UiKit.AddPanel(n, 40, UiTheme.CardFill, UiTheme.CardBorder, 3);
        // GangsterInfo looks this clip up on its own node, to restart it in ShowGangster and play
        // it backwards in Hide, so it has to be added to n.
        AnimationClips.AddTo(n, AnimationClips.Appear);
        var info = n.AddComponent<GangsterInfo>();

        var ringGlow = UiKit.Place(n, "Glow", new Vector2(0f, 1f), new Vector2(-30, 10), new Vector2(320, 300), new Vector2(0f, 1f));
        UiKit.AddImage(ringGlow, UiSprites.Glow(UiTheme.Accent, 128), new Color(1, 1, 1, 0.16f));
        var ring = UiKit.Place(n, "Portrait", new Vector2(0f, 1f), new Vector2(28, -24), new Vector2(210, 210), new Vector2(0f, 1f));
        UiKit.AddImage(ring, UiSprites.Circle(UiTheme.InsetFill, 256));
        var avatar = UiKit.AddImage(UiKit.Place(ring, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(198, 198)), Sprite.Transparent);
        avatar.PreserveAspect = true;
        // Negative insets grow the outline past its parent: 210 + 4 + 4 = 218 units, so it frames
        // the circle from outside.
        UiKit.AddImage(UiKit.Stretch(ring, "Ring", -4, -4, -4, -4), UiSprites.Outline(107, UiTheme.Accent, 5));
        var skill = UiKit.AddImage(UiKit.Place(n, "SkillIcon", new Vector2(0f, 1f), new Vector2(176, -166), new Vector2(84, 84), new Vector2(0f, 1f)), Sprite.Transparent);
        skill.PreserveAspect = true;

        var name = TeamLabel(n, "Name", new Vector2(0f, 1f), new Vector2(270, -30), new Vector2(500, 70), 56, UiTheme.Text, TextAnchor.MiddleLeft, bold: true);
        var rank = TeamLabel(n, "Rank", new Vector2(0f, 1f), new Vector2(270, -104), new Vector2(500, 48), 34, UiTheme.TextDim, TextAnchor.MiddleLeft);
        var incomeLabel = TeamLabel(n, nameof(GangsterIncomeInfo), new Vector2(0f, 1f), new Vector2(270, -156), new Vector2(520, 50), 34, MoneyGreen, TextAnchor.MiddleLeft, bold: true);
        incomeLabel.RichText = true;
        var income = incomeLabel.Node.AddComponent<GangsterIncomeInfo>();
        income.text = incomeLabel;

        var state = n.AddComponent<StateGangsterHired>();
        var hired = UiKit.Stretch(n, "HiredGroup");
        var tag = UiKit.Place(hired, "Tag", new Vector2(1f, 1f), new Vector2(-28, -34), new Vector2(220, 58), new Vector2(1f, 1f));
        UiKit.AddImage(tag, UiSprites.Panel(24, "#12301C", "#2FBF5A", 3));
        Loc(UiKit.AddLabel(UiKit.Stretch(tag, "Text"), "", 28, TeamGreen, bold: true), "Team/InTeam", upper: true);
        FitToWidth(TeamLabel(hired, "Hint", new Vector2(0f, 1f), new Vector2(270, -206), new Vector2(740, 44), 28, UiTheme.TextDim, TextAnchor.MiddleLeft, key: "Team/SlotsHint"), 18);

        // Like HiredGroup, this stretches over the whole panel, and both hold a hint at (270,
        // -206), so the texts would overlap if both groups were visible.
        var available = UiKit.Stretch(n, "AvailableToHireGroup");
        var hireNode = UiKit.Place(available, nameof(ButtonHire), new Vector2(1f, 1f), new Vector2(-28, -28), new Vector2(230, 150), new Vector2(1f, 1f));
        var hireButton = UiKit.AddButton(hireNode, "", 30, UiTheme.MoneyGreen, UiTheme.MoneyGreenBorder);
        var caption = hireNode.Find("Label")!;
        // Makes room for the price on the 150-unit button: the caption covers 14 to 54 units from
        // the top, the price 62 to 132.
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
        // GangsterInfo reaches the state through a null-conditional call, so if this were unset
        // the selection event would still fire, but the state's Init and Retranslate would be
        // skipped without an error.
        info.stateHired = state;

        // Wide enough for seven slots and the six 10-unit gaps between them; InventorySlotView
        // steps by the same SLOT_W + 10.
        var slots = UiKit.Place(n, "Slots", new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(7 * SLOT_W + 6 * 10, SLOT_H), new Vector2(0.5f, 0f));
        int i = 0;
        // GetValues returns the enum ordered by numeric value, which sets the order from left to
        // right. An added enum value gets a slot too, and an eighth would run past the width
        // above.
        foreach (var slot in Enum.GetValues<GangsterSlotType>())
            InventorySlotView.Build(slots, slot, i++, info);
        return info;
    }
}
