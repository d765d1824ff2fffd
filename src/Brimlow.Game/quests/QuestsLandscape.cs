/*
 * Registers a grid that stands in for the list's vertical layout in a wide window; the swap
 * callback keeps the grid it sets up in a local, and the landscape callback refits its cell width.
 */
using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Quests;

/// <summary>The quests page in a wide window: the quest cards in two columns that share the list's width.</summary>
internal static class QuestsLandscape
{
    public const int COLUMNS = 2;

    public static void Build(ScrollView list)
    {
        var content = list.Content!;
        var column = content.GetComponent<VerticalLayoutGroup>()!;
        GridLayoutGroup? grid = null;
        OrientationLayout.On(content)
            .SwapLayoutGroup<GridLayoutGroup>(column, g =>
            {
                g.ConstraintKind = GridLayoutGroup.Constraint.FixedColumnCount;
                g.ConstraintCount = COLUMNS;
                g.Spacing = new Vector2(20, column.Spacing);
                g.Padding = column.Padding;
                g.ChildAlignment = TextAnchor.UpperLeft;
                g.CellSize = new Vector2(1000, QuestCardView.QUEST_CARD_HEIGHT);
                grid = g;
            })
            .WhileLandscape(() =>
            {
                // Nothing to fit until the swap callback has run.
                if (grid == null) return;
                float width = content.Size.X - grid.Padding.Horizontal;
                if (width <= 0f) return;
                // With 1041 units left after padding, (1041 - 20) / 2 = 510.5 becomes 510, so the
                // cells never exceed the row.
                float cell = MathF.Floor((width - grid.Spacing.X * (COLUMNS - 1)) / COLUMNS);
                if (grid.CellSize.X != cell) grid.CellSize = new Vector2(cell, grid.CellSize.Y);
            });
    }
}
