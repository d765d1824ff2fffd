/*
 * Builds the member row's node tree in code and wires it to the components that run it. Build
 * places the row and gives its TeamMembersManager the box and MakeCard as a factory, so no card
 * exists until that delegate is called with an index. MakeCard creates the visuals first, then
 * adds a TeamMemberUI and hands it references to the parts it works with.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

using static Brimlow.UI.UiKit;
using static Brimlow.Team.TeamFeature;
using static Brimlow.Team.TeamViewKit;

namespace Brimlow.Team;

/// <summary>The row of five member cards at the top of the team page.</summary>
internal static class MembersRowView
{
    internal static void Build(Node body)
    {
        var row = UiKit.Place(body, nameof(TeamMembersManager), new Vector2(0.5f, 1f), new Vector2(0, -4), new Vector2(1040, MEMBERS_ROW_HEIGHT), new Vector2(0.5f, 1f));
        var manager = row.AddComponent<TeamMembersManager>();
        manager.cardsBox = row;
        manager.cardTemplate = MakeCard;
    }

    private static TeamMemberUI MakeCard(int index)
    {
        var n = new Node(nameof(TeamMemberUI) + index);
        // Cards stand 12 apart after a left margin of 10: index 0 starts at 10, index 1 at 218 and
        // index 4 at 842, ending at 1038, just inside the row's width of 1040. A wider card or a
        // sixth one needs a wider row.
        float x = 10f + index * (MEMBER_CARD_W + 12f);
        n.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -3), new Vector2(MEMBER_CARD_W, MEMBER_CARD_H), new Vector2(0, 1));
        // Both frame sprites are made up front and handed to the card, so a change of selection
        // can swap them without building new ones.
        var frameUsual = UiSprites.Panel(28, UiTheme.CardFill, UiTheme.CardBorder, 3);
        var frameSelected = UiSprites.Panel(28, "#2A2A1A", UiTheme.Accent, 4);
        var frame = UiKit.AddImage(n, frameUsual, raycast: true);
        var button = n.AddComponent<Button>();
        button.TargetGraphic = frame;

        var glow = UiKit.Place(n, "Glow", new Vector2(0.5f, 1f), new Vector2(0, -84), new Vector2(220, 200), new Vector2(0.5f, 0.5f));
        UiKit.AddImage(glow, UiSprites.Glow("#6C8CFF", 128), new Color(1, 1, 1, 0.22f));
        // With its top at -14 and a size of 150, the ring's centre is at y -89 and its radius is
        // 75. The skill icon's centre at (52, -136) is about 70 away from it, so moving or
        // resizing the ring means moving the icon too.
        var ring = UiKit.Place(n, "PortraitRing", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(150, 150), new Vector2(0.5f, 1f));
        UiKit.AddImage(ring, UiSprites.Circle(UiTheme.InsetFill, 128));
        var avatar = UiKit.AddImage(UiKit.Place(ring, "Avatar", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(140, 140)), Sprite.Transparent);
        avatar.PreserveAspect = true;
        var name = UiKit.AddLabel(UiKit.Place(n, "Name", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(186, 44), new Vector2(0.5f, 0f)), "", 32, UiTheme.Text, bold: true);

        var hired = UiKit.Stretch(n, "Hired");
        // the skill insignia sits on the portrait's lower rim, like a badge pinned on, not in the card's corner where
        // a close or remove button would be
        var skill = UiKit.AddImage(UiKit.Place(hired, "SkillIcon", new Vector2(0.5f, 1f), new Vector2(52, -136), new Vector2(58, 58), new Vector2(0.5f, 0.5f)), Sprite.Transparent);
        skill.PreserveAspect = true;
        Loc(UiKit.AddLabel(UiKit.Place(hired, "State", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(186, 30), new Vector2(0.5f, 0f)), "", 22, TeamGreen), "Team/InTeam", upper: true);

        // Counterpart of the Hired group: both hold a State label at the same place, so they would
        // overlap if shown together. Dim repeats the portrait ring's position and size to cover it
        // exactly, and must follow any change to the ring.
        var available = UiKit.Stretch(n, "AvailableToHire");
        UiKit.AddImage(UiKit.Place(available, "Dim", new Vector2(0.5f, 1f), new Vector2(0, -14), new Vector2(150, 150), new Vector2(0.5f, 1f)), UiSprites.Circle("#05070DB0", 128));
        UiKit.AddImage(UiKit.Place(available, "Lock", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(60, 60), new Vector2(0.5f, 1f)), UiSprites.Icon("lock", 96), UiTheme.AccentColor);
        Loc(UiKit.AddLabel(UiKit.Place(available, "State", new Vector2(0.5f, 0f), new Vector2(0, 10), new Vector2(186, 30), new Vector2(0.5f, 0f)), "", 22, UiTheme.AccentColor), "Team/FreeAgent", upper: true);

        var upgrades = AddPlusMarker(n, "HasUpgrades", new Vector2(0f, 1f), new Vector2(8, -8), 52, 34);
        // The Pulse clip is added to the marker itself, and the component below names the same id;
        // the two must stay in step.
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
        // Subscribed after the card's fields are filled, so a click cannot reach a card that is
        // only partly wired.
        button.OnClick += card.SelectMember;
        return card;
    }
}
