using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

/// <summary>Keyboard and gamepad focus: reachability, directions, reading order, the ring, lists, tabs, the pad.</summary>
public class FocusNavigationTests
{
    // A 3 x 2 grid of buttons (100 px cells, 50 px apart) at the top of a 1080 x 1920 canvas, unscaled.
    private static (UiFixture f, Button[,] grid, List<string> log) Grid()
    {
        var f = new UiFixture(scaler: false);
        var grid = new Button[3, 2];
        var log = new List<string>();
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 2; y++)
            {
                var (_, b, l) = UiFixture.ButtonBox(f.Root, $"B{x}{y}", 100 + x * 150, 100 + y * 150, 100, 100);
                string name = $"B{x}{y}";
                b.OnClick += () => log.Add(name);
                grid[x, y] = b;
            }
        f.Frame();
        return (f, grid, log);
    }

    private static string FocusName(UiFixture f) => f.Input.Focused?.Name ?? "(none)";

    [Fact]
    public void The_first_key_shows_the_ring_without_moving_then_arrows_move_spatially_and_tab_in_reading_order()
    {
        var (f, grid, log) = Grid();
        Assert.False(f.Input.FocusVisible);
        int before = f.Draw().Count;

        f.Input.PressKey(Key.Down);
        Assert.Equal("B00", FocusName(f)); // first in reading order
        Assert.True(f.Input.FocusVisible);
        Assert.Equal(before + 4, f.Draw().Count); // the ring's four sides, on top

        var path = new List<string>();
        foreach (var k in new[] { Key.Right, Key.Right, Key.Right, Key.Down, Key.Left, Key.Up, Key.Down, Key.Down })
        {
            f.Input.PressKey(k);
            path.Add(FocusName(f));
        }
        // no wrap at the edges: Right from the last column and Down from the last row stay put
        Assert.Equal(new[] { "B10", "B20", "B20", "B21", "B11", "B10", "B11", "B11" }, path);

        path.Clear();
        f.Input.PressKey(Key.Tab);
        path.Add(FocusName(f));
        f.Input.PressKey(Key.Tab);
        path.Add(FocusName(f)); // wraps to the start
        f.Input.PressKey(Key.Tab, KeyModifiers.Shift);
        path.Add(FocusName(f));
        Assert.Equal(new[] { "B21", "B00", "B21" }, path);

        f.Input.PressKey(Key.Enter);
        f.Input.PressKey(Key.Space);
        Assert.Equal(new[] { "B21", "B21" }, log);

        // a disabled control is passed over
        grid[1, 1].Interactable = false;
        f.Input.PressKey(Key.Left);
        Assert.Equal("B01", FocusName(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Focus_groups_keep_tab_to_each_group_in_order_and_arrows_in_the_group_leaving_only_wholly_past_it_and_into_a_rail_by_its_way()
    {
        // a side rail (entered going left, last for Tab), a row, a panel under it and a tall area on the right that
        // starts above the row: in plain reading order these interleave
        var f = new UiFixture(scaler: false);
        Node Group(string name, int order, FocusDirections enterBy = FocusDirections.All)
        {
            var n = f.Root.CreateChild(name);
            n.FillParent();
            var g = n.AddComponent<FocusGroup>();
            g.Order = order;
            g.EnterBy = enterBy;
            return n;
        }
        var rail = Group("Rail", 100, FocusDirections.Left);
        var row = Group("Row", 1);
        var panel = Group("Panel", 2);
        var right = Group("Right", 3);
        UiFixture.ButtonBox(rail, "R0", 0, 100, 100, 100);
        UiFixture.ButtonBox(rail, "R1", 0, 250, 100, 100);
        UiFixture.ButtonBox(rail, "R2", 0, 560, 100, 100);
        UiFixture.ButtonBox(row, "A0", 200, 150, 100, 100);
        UiFixture.ButtonBox(row, "A1", 350, 150, 100, 100);
        UiFixture.ButtonBox(panel, "I0", 200, 420, 100, 100);
        UiFixture.ButtonBox(right, "M0", 600, 90, 100, 100);
        UiFixture.ButtonBox(f.Root, "Top", 600, 0, 60, 40); // outside every group: order 0
        f.Frame();

        Assert.Equal(new[] { "Top", "A0", "A1", "I0", "M0", "R0", "R1", "R2" }, f.Input.FocusableControls().Select(c => c.Node.Name));

        string After(string start, params Key[] keys)
        {
            f.Input.FocusOn(f.Root.DescendantsAndSelf().First(n => n.Name == start));
            foreach (var k in keys) f.Input.PressKey(k);
            return FocusName(f);
        }
        Assert.Equal("A1", After("A0", Key.Right));     // inside the row first
        Assert.Equal("M0", After("A1", Key.Right));     // then out of it, to what lies wholly to its right
        Assert.Equal("R0", After("A0", Key.Left));      // into the rail going left
        Assert.Equal("A0", After("R0", Key.Right));     // and back to the page
        Assert.Equal("R1", After("R0", Key.Down));      // down the rail
        Assert.Equal("A0", After("I0", Key.Up));        // up from the panel to the row
        Assert.Equal("I0", After("I0", Key.Down));      // nor going down (R2 lies below): the focus stays
        Assert.Equal("Top", After("A1", Key.Up));       // M0 sits beside the row, not wholly above it
        Assert.Empty(f.Errors);

        // switched off, the groups count no more: plain reading order and nearest control
        foreach (var n in new[] { rail, row, panel, right }) n.GetComponent<FocusGroup>()!.Enabled = false;
        Assert.Equal(new[] { "Top", "R0", "M0", "A0", "A1", "R1", "I0", "R2" }, f.Input.FocusableControls().Select(c => c.Node.Name));
        Assert.Equal("R2", After("I0", Key.Down));
    }

    [Fact]
    public void The_pointer_hides_the_ring_and_a_key_brings_it_back_where_the_pointer_pressed()
    {
        var (f, grid, log) = Grid();
        f.Input.PressKey(Key.Tab);
        Assert.True(f.Input.FocusVisible);
        var withRing = f.Draw().Count;

        f.Input.Click(grid[2, 1].Node);
        Assert.False(f.Input.FocusVisible);
        Assert.Equal(withRing - 4, f.Draw().Count);
        Assert.Equal(new[] { "B21" }, log);

        f.Input.PressKey(Key.Up); // shows the ring on the clicked button
        Assert.Equal("B21", FocusName(f));
        f.Input.PressKey(Key.Up);
        Assert.Equal("B20", FocusName(f));
        // Enter with no ring shown keeps its old meaning (the default button); with the ring it presses the focus
        f.Input.PointerMove(900, 900);
        grid[0, 0].IsDefault = true;
        f.Input.PressKey(Key.Enter);
        Assert.Equal("B00", log[^1]);
    }

    [Fact]
    public void Focus_stays_inside_the_topmost_popup_and_Esc_presses_a_reachable_cancel_button_only()
    {
        var (f, grid, log) = Grid();
        var (_, back, _) = UiFixture.ButtonBox(f.Root, "Back", 800, 100, 100, 100);
        back.IsCancel = true;
        bool backed = false, escaped = false;
        back.OnClick += () => backed = true;
        f.Input.EscapePressed += () => escaped = true;
        f.Input.PressKey(Key.Down);
        f.Input.PressKey(Key.Down);
        f.Input.PressKey(Key.Right);
        Assert.Equal("B11", FocusName(f));
        var popup = UiFixture.Stretch(f.Root, "Popup");
        var pc = popup.AddComponent<Canvas>();
        pc.OverrideSorting = true;
        pc.SortOrder = 10;
        popup.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f); // the blocker
        UiFixture.ButtonBox(popup, "P1", 300, 800, 200, 100);
        UiFixture.ButtonBox(popup, "P2", 600, 800, 200, 100);
        f.Frame();

        var reachable = f.Input.FocusableControls().Select(s => s.Node.Name).ToList();
        Assert.Equal(new[] { "P1", "P2" }, reachable);
        f.Input.PressKey(Key.Tab);
        f.Input.PressKey(Key.Up); // nothing above inside the popup: the page's buttons are not offered
        Assert.Equal("P1", FocusName(f));

        f.Input.PressKey(Key.Escape); // the back button lies under the popup
        Assert.True(escaped);
        Assert.False(backed);

        popup.SetActive(false);
        f.Frame();
        escaped = false;
        f.Input.PressKey(Key.Escape);
        Assert.True(backed);
        Assert.False(escaped);
        f.Input.PressKey(Key.Down); // the focus comes back to where it was before the popup
        Assert.Equal("B11", FocusName(f));
    }

    [Fact]
    public void A_modal_scope_holds_the_focus_where_the_pointer_still_reaches_beside_it_and_hands_it_back_in_order()
    {
        var (f, grid, log) = Grid();
        // a text field behind, focused and typing
        var fieldNode = UiFixture.Box(f.Root, "Field", 100, 400, 600, 100).AddComponent<Image>().Node;
        var field = fieldNode.AddComponent<InputField>();
        field.TextComponent = UiFixture.Stretch(fieldNode, "Text").AddComponent<Label>();
        var (_, pageDefault, pageLog) = UiFixture.ButtonBox(f.Root, "PageDefault", 800, 400, 100, 100);
        pageDefault.IsDefault = true;
        f.Frame();
        f.Input.Click(fieldNode);
        f.Input.TypeText("a");

        // a popup over the lower part of the screen only: the grid above stays in the pointer's reach
        Node Popup(string name, float top, int sort)
        {
            var root = UiFixture.Box(f.Root, name, 0, top, 1080, 1920 - top);
            var c = root.AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortOrder = sort;
            root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.5f);
            UiFixture.ButtonBox(root, name + "A", 100, 200, 200, 100);
            UiFixture.ButtonBox(root, name + "B", 400, 200, 200, 100);
            return root;
        }
        var lower = Popup("Lower", 900, 10);
        f.Frame();
        f.Input.OpenModalScope(lower);
        Assert.Null(f.Input.Focused); // the field behind no longer takes keys
        f.Input.TypeText("b");
        Assert.Equal("a", field.Text);
        f.Input.PressKey(Key.Enter); // the page's default button is outside the scope
        Assert.Empty(pageLog);

        var seen = new List<string>();
        foreach (var k in new[] { Key.Tab, Key.Tab, Key.Tab, Key.Up, Key.Left })
        {
            f.Input.PressKey(k);
            seen.Add(FocusName(f));
        }
        Assert.Equal(new[] { "LowerA", "LowerB", "LowerA", "LowerA", "LowerA" }, seen);
        f.Input.PressKey(Key.Tab);
        Assert.Equal("LowerB", FocusName(f));

        // a second scope on top; closing it gives the focus back to the first one's control
        var upper = Popup("Upper", 1300, 20);
        f.Frame();
        f.Input.OpenModalScope(upper);
        f.Input.PressKey(Key.Tab);
        f.Input.PressKey(Key.Tab);
        Assert.Equal("UpperB", FocusName(f));
        upper.SetActive(false);
        f.Input.CloseModalScope(upper);
        Assert.Equal("LowerB", FocusName(f));
        Assert.True(f.Input.FocusVisible);

        // a scope moved off screen (its page slid away) holds nothing
        lower.LocalPosition += new Vector2(3000, 0);
        f.Frame();
        Assert.Null(f.Input.ActiveModalScope);
        lower.LocalPosition -= new Vector2(3000, 0);
        f.Frame();
        Assert.Same(lower, f.Input.ActiveModalScope);

        // closing the last scope: the field has the focus again and types
        lower.SetActive(false);
        f.Input.CloseModalScope(lower);
        Assert.Equal("Field", FocusName(f));
        f.Input.TypeText("c");
        Assert.Equal("ac", field.Text);

        // a popup opened on a page not shown leaves the focus of the page in view alone
        var away = Popup("Away", 900, 30);
        away.LocalPosition += new Vector2(3000, 0);
        f.Frame();
        f.Input.OpenModalScope(away);
        Assert.Equal("Field", FocusName(f));
        Assert.Empty(log);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Moving_through_a_list_scrolls_the_focused_cell_into_view_and_page_keys_scroll_it()
    {
        var f = new UiFixture(scaler: false);
        var sv = ScrollView.Create(f.Root, "List");
        sv.Node.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 500), new Vector2(0, 1));
        sv.Movement = ScrollView.MovementType.Clamped;
        var content = sv.Content!;
        content.SizeDelta = new Vector2(0, 20 * 120);
        for (int i = 0; i < 20; i++) UiFixture.ButtonBox(content, "Row" + i, 0, i * 120, 400, 100);
        var (_, below, _) = UiFixture.ButtonBox(f.Root, "Below", 100, 700, 400, 100);
        f.Frame();

        f.Input.PressKey(Key.Down);
        Assert.Equal("Row0", FocusName(f));
        for (int i = 0; i < 6; i++) f.Input.PressKey(Key.Down);
        Assert.Equal("Row6", FocusName(f)); // the list comes first: its rows lie between Row0 and the button below
        f.Frame();
        var view = sv.Viewport.WorldRect;
        var cell = f.Input.Focused!.WorldRect;
        Assert.True(cell.Y >= view.Y && cell.YMax <= view.YMax, $"{cell} is outside {view}");

        float y = content.AnchoredPosition.Y;
        f.Input.PressKey(Key.PageDown);
        f.Frame();
        Assert.True(content.AnchoredPosition.Y > y + 300, "PageDown did not scroll");
        cell = f.Input.Focused!.WorldRect;
        Assert.True(cell.Y >= view.Y - 1 && cell.YMax <= view.YMax + 1, "the focus was left outside the list's view");
        f.Input.PressKey(Key.PageUp);
        f.Input.PressKey(Key.PageUp);
        f.Input.PressKey(Key.PageUp);
        Assert.Equal(0, content.AnchoredPosition.Y, 1);

        // Tab in reading order goes through every row, out of view or not, then to the button below
        var seen = new List<string>();
        for (int i = 0; i < 21; i++) { f.Input.PressKey(Key.Tab); seen.Add(FocusName(f)); f.Frame(); }
        Assert.Contains("Row19", seen);
        Assert.Contains("Below", seen);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Q_E_and_ctrl_tab_switch_through_a_tab_strip_but_not_while_a_text_field_takes_the_letters()
    {
        var f = new UiFixture(scaler: false);
        var strip = UiFixture.Box(f.Root, "Tabs", 0, 1700, 1080, 200);
        var pressed = new List<string>();
        var tabs = new List<Button>();
        for (int i = 0; i < 3; i++)
        {
            var (n, b, _) = UiFixture.ButtonBox(strip, "Tab" + i, i * 360, 0, 360, 200);
            string name = n.Name;
            b.IsTab = true;
            tabs.Add(b);
            b.OnClick += () =>
            {
                pressed.Add(name);
                foreach (var t in tabs) t.IsSelectedTab = ReferenceEquals(t, b);
            };
        }
        tabs[0].IsSelectedTab = true;
        var fieldNode = UiFixture.Box(f.Root, "Field", 100, 100, 600, 100).AddComponent<Image>().Node;
        var label = UiFixture.Stretch(fieldNode, "Text").AddComponent<Label>();
        var field = fieldNode.AddComponent<InputField>();
        field.TextComponent = label;
        f.Frame();

        f.Input.PressKey(Key.E);
        f.Input.PressKey(Key.E);
        f.Input.PressKey(Key.Tab, KeyModifiers.Control);
        f.Input.PressKey(Key.Q);
        Assert.Equal(new[] { "Tab1", "Tab2", "Tab0", "Tab2" }, pressed);

        f.Input.Click(fieldNode);
        f.Input.State.PressKey(Key.E);
        f.Input.State.TypeText("e");
        f.Input.ProcessFrame();
        Assert.Equal("e", field.Text);
        Assert.Equal(4, pressed.Count);
    }

    [Fact]
    public void A_gamepad_moves_presses_repeats_a_held_direction_switches_tabs_backs_out_and_may_come_and_go()
    {
        var (f, grid, log) = Grid();
        bool escaped = false;
        f.Input.EscapePressed += () => escaped = true;
        var changes = new List<bool>();
        f.Input.GamepadConnectionChanged += c => changes.Add(c);

        void Pad(GamepadButtons buttons = GamepadButtons.None, Vector2 left = default, Vector2 right = default, int frames = 1)
        {
            f.Input.State.Gamepad = new GamepadInput(true, buttons, left, right);
            f.Frame(frames);
        }

        Pad(GamepadButtons.A); // held while it connects: not a press
        Assert.Empty(log);
        Assert.Equal(new[] { true }, changes);
        Pad();
        Pad(GamepadButtons.A); // the first press shows the focus
        Assert.Equal("B00", FocusName(f));
        Pad();
        Pad(GamepadButtons.DPadRight);
        Assert.Equal("B10", FocusName(f));
        Pad();
        Pad(left: new Vector2(0, -0.9f)); // stick down
        Assert.Equal("B11", FocusName(f));
        Pad();
        Pad(GamepadButtons.A);
        Assert.Equal(new[] { "B11" }, log);
        Pad();

        // a held direction repeats after a delay: one move now, more after the delay
        Pad(left: new Vector2(-1, 0), frames: 1);
        Assert.Equal("B01", FocusName(f));
        Pad(GamepadButtons.DPadRight, frames: 5);
        Assert.Equal("B11", FocusName(f));
        Pad(GamepadButtons.DPadRight, frames: 40);
        Assert.Equal("B21", FocusName(f));
        Pad();

        Pad(GamepadButtons.B);
        Assert.True(escaped);
        Pad();

        f.Input.State.Gamepad = default; // unplugged
        f.Frame();
        f.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, default, default); // back again
        f.Frame();
        Assert.Equal(new[] { true, false, true }, changes);
        Pad(GamepadButtons.DPadLeft);
        Assert.Equal("B11", FocusName(f));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_right_stick_scrolls_the_list_under_the_focus()
    {
        var f = new UiFixture(scaler: false);
        var sv = ScrollView.Create(f.Root, "List");
        sv.Node.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 500), new Vector2(0, 1));
        sv.Content!.SizeDelta = new Vector2(0, 3000);
        for (int i = 0; i < 25; i++) UiFixture.ButtonBox(sv.Content, "Row" + i, 0, i * 120, 400, 100);
        f.Frame();
        f.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, default, new Vector2(0, -1));
        f.Frame(30);
        Assert.True(sv.Content.AnchoredPosition.Y > 500, $"the list moved {sv.Content.AnchoredPosition.Y}");
        f.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, default, new Vector2(0, 1));
        f.Frame(120);
        Assert.Equal(0, sv.Content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void A_focused_control_that_goes_away_hands_the_focus_to_the_nearest_one_of_its_own_screen_never_to_a_bar_beside_it()
    {
        // a top bar and a page holding a list of rows and a main button, as the game's screens are
        var f = new UiFixture(scaler: false);
        var bar = UiFixture.Stretch(f.Root, "Bar");
        UiFixture.ButtonBox(bar, "Video", 900, 0, 100, 60);
        var page = UiFixture.Stretch(f.Root, "Page");
        var sv = ScrollView.Create(page, "List");
        sv.Node.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 500), new Vector2(0, 1));
        sv.Movement = ScrollView.MovementType.Clamped;
        var content = sv.Content!;
        content.SizeDelta = new Vector2(0, 20 * 120);
        var rows = new List<Node>();
        for (int i = 0; i < 20; i++) rows.Add(UiFixture.ButtonBox(content, "Row" + i, 0, i * 120, 400, 100).node);
        var (main, _, _) = UiFixture.ButtonBox(page, "Main", 100, 700, 400, 100);
        f.Frame();

        f.Input.FocusOn(rows[2]);
        f.Frame();
        rows[2].Destroy();
        f.Frame();
        Assert.Equal("Row3", FocusName(f)); // the next row

        rows[3].GetComponent<Button>()!.Interactable = false;
        f.Frame();
        Assert.Contains(FocusName(f), new[] { "Row1", "Row4" });

        // scrolled away by the wheel: a row in view takes it, and the ring stays inside the list's view
        content.AnchoredPosition = new Vector2(0, 1200);
        f.Frame();
        f.Frame();
        var cell = f.Input.Focused!.WorldRect;
        var view = sv.Viewport.WorldRect;
        Assert.StartsWith("Row", FocusName(f));
        Assert.True(cell.YMax > view.Y && cell.Y < view.YMax, $"{FocusName(f)} at {cell} is outside {view}");

        // the whole list goes: the page's main button, not the bar's video button
        sv.Node.SetActive(false);
        f.Frame();
        Assert.Equal("Main", FocusName(f));

        // the whole page goes: nothing of it is left, and the bar beside it does not take the focus
        page.SetActive(false);
        f.Frame(40);
        Assert.Equal("(none)", FocusName(f));
        Assert.True(f.Input.FocusVisible == false);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Tab_walks_a_list_row_by_row_even_past_its_view_before_what_lies_below_the_list()
    {
        var f = new UiFixture(scaler: false);
        var page = UiFixture.Stretch(f.Root, "Page");
        var sv = ScrollView.Create(page, "List");
        sv.Node.SetRect(new Vector2(0, 1), new Vector2(0, 1), new Vector2(100, -100), new Vector2(400, 500), new Vector2(0, 1));
        sv.Movement = ScrollView.MovementType.Clamped;
        var content = sv.Content!;
        content.SizeDelta = new Vector2(0, 10 * 120);
        for (int i = 0; i < 10; i++) UiFixture.ButtonBox(content, "Row" + i, 0, i * 120, 400, 100);
        UiFixture.ButtonBox(page, "Filter", 100, 20, 200, 60);
        // a bar below the list's view but above where its last rows lie in the content
        UiFixture.ButtonBox(f.Root, "TabBar", 0, 800, 1080, 100);
        f.Frame();

        Assert.Equal(new[] { "Filter" }.Concat(Enumerable.Range(0, 10).Select(i => "Row" + i)).Append("TabBar"),
            f.Input.FocusableControls().Select(c => c.Node.Name));
        f.Input.FocusOn(page.DescendantsAndSelf().First(n => n.Name == "Row3"));
        var seen = new List<string>();
        for (int i = 0; i < 7; i++) { f.Input.PressKey(Key.Tab); seen.Add(FocusName(f)); f.Frame(); }
        Assert.Equal(new[] { "Row4", "Row5", "Row6", "Row7", "Row8", "Row9", "TabBar" }, seen);
        Assert.Empty(f.Errors);
    }
}
