/*
 * Builds small node trees with some wires left unset and compares the lines from
 * Wiring.FindMissing with those expected. Spinner holds conditional and optional wires and two
 * template delegates; MakeCell builds the cells those templates return, with or without their
 * label. The last test covers Button and InputField.
 */
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.Core;

/// <summary>What the wiring check reports: variants, templates that take arguments, and the toolkit's own wires.</summary>
public class WiringTests
{
    public enum Look { Plain, Loud }

    public sealed class Cell : Behaviour
    {
        public Label? text;
    }

    public sealed class Spinner : Behaviour
    {
        public bool showsCrate = true;
        /// <summary>
        /// Reported when null only while showsCrate is true.
        /// </summary>
        [WireWhen(nameof(showsCrate))] public Label? crateName;
        [Optional] public Label? extra;
        public Func<Look, Cell>? cellOfLook;
        public Func<Node, Cell>? cellUnder;
    }

    private static Cell MakeCell(Node? parent, bool wired)
    {
        // Without a parent the cell is its own root, so its reported path has no TemplateParent
        // step.
        var n = parent?.CreateChild("Cell") ?? new Node("Cell");
        var cell = n.AddComponent<Cell>();
        if (wired) cell.text = n.AddComponent<Label>();
        return cell;
    }

    private static List<string> Missing(Node root) => Wiring.FindMissing([root]).Select(m => m.ToString()).ToList();

    [Fact]
    public void Variant_wires_count_only_where_the_variant_has_the_part()
    {
        var root = new Node("Root");
        var crate = root.CreateChild("Crate").AddComponent<Spinner>();
        var quest = root.CreateChild("Quest").AddComponent<Spinner>();
        quest.showsCrate = false;
        foreach (var s in new[] { crate, quest })
        {
            s.cellOfLook = _ => MakeCell(null, wired: true);
            s.cellUnder = p => MakeCell(p, wired: true);
        }
        // Both spinners leave crateName and extra null: quest is spared by showsCrate being false,
        // and extra by Optional.
        Assert.Equal(["Root/Crate: Spinner.crateName is not set"], Missing(root));
    }

    [Fact]
    public void Templates_with_arguments_are_called_for_each_look_and_with_a_scratch_parent()
    {
        var root = new Node("Root");
        var s = root.CreateChild("S").AddComponent<Spinner>();
        s.showsCrate = false;
        var parents = new List<Node>();
        // Wired for Plain only, so one line is expected from this template, and it names Loud.
        s.cellOfLook = look => MakeCell(null, wired: look == Look.Plain);
        s.cellUnder = p => { parents.Add(p); return MakeCell(p, wired: false); };

        Assert.Equal(
        [
            "Root/S/<cellOfLook(Loud)>/Cell: Cell.text is not set",
            "Root/S/<cellUnder(parent)>/TemplateParent/Cell: Cell.text is not set",
        ], Missing(root));
        // Single also shows that the template ran once. This has to come before the next Missing
        // call, which runs cellUnder again and adds a second parent.
        Assert.True(parents.Single().IsDestroyed);

        // An unset template is itself a missing wire. Contains is used below because cellUnder
        // still returns an unwired cell.
        s.cellOfLook = null;
        Assert.Contains("Root/S: Spinner.cellOfLook is not set", Missing(root));
    }

    [Fact]
    public void A_button_with_a_transition_needs_its_target_graphic_set_and_a_text_box_its_label()
    {
        var root = new Node("Root");
        var face = root.CreateChild("Face").AddComponent<Image>();
        var tinted = root.CreateChild("Tinted").AddComponent<Button>();
        tinted.Node.AddComponent<Image>(); // found by default, but not named by the screen
        var plain = root.CreateChild("Plain").AddComponent<Button>();
        plain.Transition = Transition.None;
        var named = root.CreateChild("Named").AddComponent<Button>();
        named.TargetGraphic = face;
        root.CreateChild("Box").AddComponent<InputField>();

        // Plain is absent because its transition is None, and Named because its graphic is set,
        // though it sits on another node.
        Assert.Equal(["Root/Tinted: Button.TargetGraphic is not set", "Root/Box: InputField.TextComponent is not set"], Missing(root));
    }
}
