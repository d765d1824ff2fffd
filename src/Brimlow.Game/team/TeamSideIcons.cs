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

    public void Init(LastMatch.Types.PlaySide side)
    {
        bool raiders = side == LastMatch.Types.PlaySide.Terrorists;
        if (iconMy != null) iconMy.Sprite = raiders ? spriteRaiders : spriteWardens;
        if (iconEnemy != null) iconEnemy.Sprite = raiders ? spriteWardens : spriteRaiders;
        if (textMy != null) textMy.Text = Translations.Translate(raiders ? "Side/Raiders" : "Side/Wardens");
        if (textEnemy != null) textEnemy.Text = Translations.Translate(raiders ? "Side/Wardens" : "Side/Raiders");
    }
}
