using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using LastMatch = Brimlow.Schemas.Team.Types.LastMatch;

namespace Brimlow.Team;

/// <summary>The two side badges: the player's side and the enemy's.</summary>
public sealed class TeamSideIcons : Behaviour
{
    public Image? iconMy;
    public Image? iconEnemy;
    public Label? textMy;
    public Label? textEnemy;
    public Sprite? spriteRaiders;
    public Sprite? spriteWardens;

    private LastMatch.Types.PlaySide? _side;

    /// <summary>A language change: the side names of the shown match are written again.</summary>
    public void Retranslate()
    {
        if (_side is { } side) Init(side);
    }

    public void Init(LastMatch.Types.PlaySide side)
    {
        _side = side;
        bool raiders = side == LastMatch.Types.PlaySide.Terrorists;
        if (iconMy != null) iconMy.Sprite = raiders ? spriteRaiders : spriteWardens;
        if (iconEnemy != null) iconEnemy.Sprite = raiders ? spriteWardens : spriteRaiders;
        if (textMy != null) textMy.Text = Translations.Translate(raiders ? "Side/Raiders" : "Side/Wardens");
        if (textEnemy != null) textEnemy.Text = Translations.Translate(raiders ? "Side/Wardens" : "Side/Raiders");
    }
}
