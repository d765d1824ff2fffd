/*
 * Fills the member part of the info panel from one TeamMember. Init stores the member, passes it
 * to the hire button and income info, switches the groups and requests the pictures; Retranslate
 * rewrites only the texts for the stored member, and does nothing before the first Init.
 */
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>The info panel's member part: portrait, name, rank, income, and the hired or free-agent group.</summary>
public sealed class StateGangsterHired : Behaviour
{
    public ButtonHire? buttonHire;
    public GangsterIncomeInfo? incomeInfo;
    public Node? hiredGroup;
    public Node? availableToHireGroup;
    public Image? avatar;
    public Image? skillIcon;
    public Label? textName;
    public Label? textRank;
    public Label? textHireHint;

    private TeamMember? _member;

    public void Init(TeamMember member)
    {
        _member = member;
        buttonHire?.Init(member);
        incomeInfo?.Init(member);
        // Exactly one of the two groups is active, as both follow the same Hired flag.
        hiredGroup?.SetActive(member.Hired);
        availableToHireGroup?.SetActive(!member.Hired);
        var m = member;
        // The condition holds only while this member is still the one shown, so a picture that
        // arrives after a later Init for someone else can be recognised as outdated.
        TeamUi.LoadInto(avatar, TeamUi.PortraitAddress(member), () => ReferenceEquals(_member, m));
        WriteTexts(member);
        var group = member.SkillGroupProto();
        if (group != null) TeamUi.LoadInto(skillIcon, group.refIcon, () => ReferenceEquals(_member, m));
    }

    /// <summary>A language change: the shown member's texts are written again; pictures, groups and the hire button stay.</summary>
    public void Retranslate()
    {
        if (_member == null) return;
        WriteTexts(_member);
        incomeInfo?.Redraw();
    }

    private void WriteTexts(TeamMember member)
    {
        if (textName != null) textName.Text = TeamUi.Format("TeamMember/Name", member.Name);
        var group = member.SkillGroupProto();
        // A member without a skill group gets the rank text with an empty rank name.
        if (textRank != null) textRank.Text = TeamUi.Format("TeamMember/Rank", group != null ? Translations.Translate(group.locName.Key) : "");
        if (textHireHint != null) textHireHint.Text = TeamUi.Format("Team/HireHint", member.Name);
    }
}
