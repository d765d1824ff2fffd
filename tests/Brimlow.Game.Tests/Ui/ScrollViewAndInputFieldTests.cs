/*
 * Exercises ScrollView and InputField with simulated wheel, pointer, keyboard and clipboard input
 * on a UiFixture. List and Field build the usual scene and return the fixture with the control;
 * tests needing another arrangement build their own. Scroll expectations come from the travel,
 * which is content size minus view size, with vertical position 1 at the top and 0 at the bottom.
 * Text expectations rely on the fixture's fixed-width measurer, where a character is half the font
 * size wide. Input acts at once in many checks, but layout, gliding and caret placement need
 * frames to run.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Game.Tests.Ui;

public class ScrollViewAndInputFieldTests
{
    private const int Rows = 20;
    /// <summary>
    /// Together with Rows these give 20 x 100 - 500 = 1500 units of travel, the divisor behind the
    /// normalised positions below.
    /// </summary>
    private const float RowHeight = 100, ViewHeight = 500;

    /// <summary>A 600 x 500 view over a vertical list of 20 rows of 100 (content 2000 high).</summary>
    private static (UiFixture f, ScrollView sv) List(Action<ScrollView>? setup = null)
    {
        ScrollView? sv = null;
        var f = new UiFixture(c =>
        {
            sv = ScrollView.Create(c, "ScrollView");
            sv.Node.SetRect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, ViewHeight));
            var content = sv.Content!;
            var group = content.AddComponent<VerticalLayoutGroup>();
            // The group must leave row heights alone: each row keeps its 100, and the size fitter
            // then makes the content 20 x 100 = 2000 high.
            group.ChildControlHeight = false;
            group.ChildForceExpandHeight = false;
            content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (int i = 0; i < Rows; i++)
            {
                var row = content.CreateChild("Row" + i);
                row.SizeDelta = new Vector2(0, RowHeight);
                row.AddComponent<Image>();
            }
            // Runs after the rows exist but before the first frame, so settings made here are in
            // force from the first layout.
            setup?.Invoke(sv);
        });
        // One frame lays out the list, so tests can read rectangles straight away.
        f.Run(1);
        return (f, sv!);
    }

    /// <summary>
    /// World Y grows downwards: row 1 is at the view's top plus 100, and scrolling down the list
    /// makes a row's value smaller.
    /// </summary>
    private static float Top(Node n) => n.WorldRect.Y;

    [Fact]
    public void Content_lays_out_under_the_clipping_view_and_starts_at_the_top()
    {
        var (f, sv) = List();
        var content = sv.Content!;
        Assert.Equal(Rows * RowHeight, content.Size.Y);
        Assert.Equal(600f, content.Size.X);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        Assert.Equal(Top(sv.Node), Top(content.Children[0]), 2);
        Assert.Equal(Top(sv.Node) + RowHeight, Top(content.Children[1]), 2);

        // rows outside the view are clipped away: the pointer there goes to what lies beneath, not to row 10
        var below = content.Children[10].WorldRect.Center;
        // Row 10's centre is 10 x 100 + 50 = 1050 below the view's top, far past its height of
        // 500.
        Assert.NotSame(content.Children[10], f.Ui.Input.RaycastNode(below));
    }

    [Fact]
    public void Wheel_scrolls_by_notches_and_stops_at_the_ends()
    {
        var changes = new List<Vector2>();
        // A sensitivity of 100 makes one wheel notch worth 100 units, so the two notches below
        // move the rows by 200.
        var (f, sv) = List(s => s.ScrollSensitivity = 100);
        sv.OnValueChanged += changes.Add;
        var centre = sv.Node.WorldRect.Center;
        float top0 = Top(sv.Content!.Children[0]);

        f.Ui.Input.Scroll(centre.X, centre.Y, -2); // wheel down: the list moves up
        f.Run(1);
        Assert.Equal(top0 - 200, Top(sv.Content.Children[0]), 2);
        Assert.Single(changes);
        // 200 of the 1500 units of travel are used, so the position falls from 1 to about 0.867.
        Assert.Equal(1f - 200f / (Rows * RowHeight - ViewHeight), changes[0].Y, 3);

        // A hundred notches ask for 10000 units, far more than the travel, so the list must stop
        // exactly at its end.
        f.Ui.Input.Scroll(centre.X, centre.Y, -100);
        f.Run(1);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);
        f.Ui.Input.Scroll(centre.X, centre.Y, 100);
        f.Run(10);
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);
        Assert.Equal(top0, Top(sv.Content.Children[0]), 2);
    }

    [Fact]
    public void Scroll_to_a_position_and_drag_with_elastic_spring_back()
    {
        var (f, sv) = List();
        // ScrollTo takes effect without a frame being run, and out-of-range values are held to 0
        // to 1.
        sv.ScrollTo(new Vector2(0, 0.5f));
        Assert.Equal(0.5f, sv.VerticalNormalizedPosition, 3);
        sv.ScrollTo(new Vector2(0, 7f)); // clamped
        Assert.Equal(1f, sv.VerticalNormalizedPosition, 3);

        // dragging down at the top pulls the content past its edge (less than the finger moved), then it springs back
        var c = sv.Node.WorldRect.Center;
        var input = f.Ui.Input;
        input.PointerDown(c.X, c.Y);
        // Ten moves of 20 pull the content 200 past the pointer's start, with a frame after each
        // so the drag is processed step by step.
        for (int i = 1; i <= 10; i++)
        {
            input.PointerMove(c.X, c.Y + i * 20);
            f.Run(1);
        }
        float pulled = Top(sv.Content!.Children[0]) - Top(sv.Node);
        // The lower bound shows that the edge gives way, the upper one that it moves less than the
        // pointer's 200.
        Assert.InRange(pulled, 10f, 199f);
        input.PointerUp(c.X, c.Y + 200);
        f.RunSeconds(1.5);
        Assert.Equal(Top(sv.Node), Top(sv.Content.Children[0]), 1);
        // Exactly zero, so the spring must come to rest rather than creep on with a tiny speed.
        Assert.Equal(Vector2.Zero, sv.Velocity);
    }

    [Fact]
    public void A_flick_glides_on_and_slows_down()
    {
        var (f, sv) = List();
        var c = sv.Node.WorldRect.Center;
        var input = f.Ui.Input;
        input.PointerDown(c.X, c.Y + 150);
        // Six moves of 40 take the pointer from 150 below the centre to 90 above it. Releasing at
        // that same point adds no jump of its own, so later movement comes from the glide.
        for (int i = 1; i <= 6; i++)
        {
            input.PointerMove(c.X, c.Y + 150 - i * 40);
            f.Run(1);
        }
        input.PointerUp(c.X, c.Y - 90);
        float atRelease = sv.VerticalNormalizedPosition;
        f.Run(5);
        float glided = sv.VerticalNormalizedPosition;
        // Moving up the screen scrolls towards the end, so the normalised position falls.
        Assert.True(glided < atRelease, "the list goes on moving after release");
        float speed1 = sv.Velocity.Y;
        f.Run(10);
        // Speeds are compared by size, since the sign of the velocity only tells the direction.
        Assert.True(MathF.Abs(sv.Velocity.Y) < MathF.Abs(speed1));
    }

    [Fact]
    public void Scroll_into_view_and_a_horizontal_list_under_the_plain_wheel()
    {
        var (f, sv) = List();
        // Row 12 begins at 1200, within the 1500 of travel, so it can reach the view's top. Row 19
        // begins at 1900 and cannot, which leaves the list at position 0.
        sv.ScrollIntoView(sv.Content!.Children[12]);
        f.Run(1);
        Assert.Equal(Top(sv.Node), Top(sv.Content.Children[12]), 1);
        sv.ScrollIntoView(sv.Content.Children[19]); // the last rows cannot reach the top: the list stops at its end
        f.Run(1);
        Assert.Equal(0f, sv.VerticalNormalizedPosition, 3);

        ScrollView? h = null;
        var g = new UiFixture(c =>
        {
            // Ten cells of 100 in a view 500 wide leave 500 units of horizontal travel, with
            // position 0 at the left.
            h = ScrollView.Create(c, "Strip", vertical: false, horizontal: true);
            h.Node.SetRect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(500, 200));
            h.ScrollSensitivity = 50;
            var content = h.Content!;
            var row = content.AddComponent<HorizontalLayoutGroup>();
            row.ChildControlWidth = false;
            row.ChildForceExpandWidth = false;
            content.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            for (int i = 0; i < 10; i++) content.CreateChild("Cell" + i).SizeDelta = new Vector2(100, 0);
        });
        g.Run(1);
        Assert.Equal(1000f, h!.Content!.Size.X);
        Assert.Equal(0f, h.HorizontalNormalizedPosition, 3);
        var c = h.Node.WorldRect.Center;
        // Two notches at a sensitivity of 50 move 100 of the 500 units, giving 0.2. A vertical
        // wheel drives the strip because it scrolls only sideways.
        g.Ui.Input.Scroll(c.X, c.Y, -2); // wheel down moves on to the right
        Assert.Equal(100f / 500f, h.HorizontalNormalizedPosition, 3);
    }

    /// <summary>
    /// Builds a lone input field whose font size of 40 makes each character 20 units wide. Unlike
    /// List it runs no frame, so tests that read rectangles run the layout or a frame first.
    /// </summary>
    private static (UiFixture f, InputField field) Field(Action<InputField>? setup = null)
    {
        InputField? field = null;
        var f = new UiFixture(c =>
        {
            field = InputField.Create(c, "InputName", "Your name", fontSize: 40);
            field.Node.SetRect(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(640, 100));
            setup?.Invoke(field);
        });
        return (f, field!);
    }

    [Fact]
    public void A_secret_field_never_puts_its_text_on_the_clipboard()
    {
        var (f, field) = Field();
        field.IsSecret = true;
        var input = f.Ui.Input;
        f.Click(field.Node);
        input.TypeText("hunter22");
        // A known value placed after typing: if copy or cut leaked the secret, it would be
        // overwritten.
        f.Ui.Clipboard.SetText("before");
        input.PressKey(Key.A, KeyModifiers.Control);
        input.PressKey(Key.C, KeyModifiers.Control);
        // Cut must do nothing at all here, neither filling the clipboard nor deleting the text.
        input.PressKey(Key.X, KeyModifiers.Control);
        Assert.Equal("before", f.Ui.Clipboard.GetText());
        Assert.Equal("hunter22", field.Text);
        // The select-all from above still holds, so the paste replaces the whole text instead of
        // adding to it.
        input.PressKey(Key.V, KeyModifiers.Control); // pasting into it still works
        Assert.Equal("before", field.Text);
    }

    [Fact]
    public void Typing_editing_and_the_clipboard()
    {
        var (f, field) = Field();
        var changes = new List<string>();
        field.OnValueChanged += changes.Add;
        var input = f.Ui.Input;
        f.Click(field.Node);
        Assert.True(field.IsFocused);
        Assert.Same(field.Node, input.Focused);

        input.TypeText("hello world");
        Assert.Equal("hello world", field.Text);
        Assert.Equal("hello world", field.TextComponent!.Text);
        Assert.False(field.Placeholder!.Enabled);

        // shift+left twice selects "ld"; typing replaces the selection
        input.PressKey(Key.Left, KeyModifiers.Shift);
        input.PressKey(Key.Left, KeyModifiers.Shift);
        Assert.Equal("ld", field.SelectedText);
        input.TypeText("X");
        Assert.Equal("hello worX", field.Text);

        input.PressKey(Key.A, KeyModifiers.Control);
        input.PressKey(Key.C, KeyModifiers.Control);
        Assert.Equal("hello worX", f.Ui.Clipboard.GetText());
        // Home drops the select-all, so Delete removes only the "h"; End and Backspace then take
        // the "X", leaving "ello wor".
        input.PressKey(Key.Home);
        input.PressKey(Key.Delete);
        input.PressKey(Key.End);
        input.PressKey(Key.Backspace);
        Assert.Equal("ello wor", field.Text);
        input.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("ello worhello worX", field.Text);
        // The word selection stops after the space, so the cut takes "worX" and leaves the
        // trailing space in place.
        input.PressKey(Key.Left, KeyModifiers.Control | KeyModifiers.Shift); // selects the last word
        input.PressKey(Key.X, KeyModifiers.Control);
        Assert.Equal("ello worhello ", field.Text);
        Assert.Equal("worX", f.Ui.Clipboard.GetText());
        Assert.Equal("ello worhello ", changes[^1]);

        // The last recorded change stays the one from the cut, while the displayed text still
        // follows.
        field.SetTextWithoutNotify("quiet");
        Assert.Equal("ello worhello ", changes[^1]);
        Assert.Equal("quiet", field.TextComponent.Text);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void Enter_submits_and_is_used_the_limit_holds_and_a_click_places_the_caret()
    {
        var (f, field) = Field(fi => fi.CharacterLimit = 5);
        string? submitted = null;
        bool enterLeaked = false;
        field.OnSubmit += t => submitted = t;
        // Fires when Enter reaches the input system's own event; it must stay silent because the
        // focused field uses the key up.
        f.Ui.Input.EnterPressed += () => enterLeaked = true;
        f.Click(field.Node);
        var input = f.Ui.Input;
        input.TypeText("abcdefgh");
        Assert.Equal("abcde", field.Text);
        // The field already holds its five characters, so the limit has to stop pasted text as
        // well as typed text.
        f.Ui.Clipboard.SetText("zz");
        input.PressKey(Key.V, KeyModifiers.Control);
        Assert.Equal("abcde", field.Text);
        input.PressKey(Key.Enter);
        Assert.Equal("abcde", submitted);
        Assert.False(enterLeaked);

        // the text starts at the left edge of the text rectangle; with 20 units a character, x + 50 is between b and c
        f.Ui.RunLayout();
        var textRect = field.TextComponent!.Node.WorldRect;
        // Boundaries lie every 20 units, so 50 falls within "c" and the caret goes to its left
        // side, at 2; Backspace then removes "b".
        input.Click(textRect.X + 50, textRect.Center.Y);
        Assert.Equal(2, field.CaretPosition);
        input.PressKey(Key.Backspace);
        Assert.Equal("acde", field.Text);

        // a mouse drag from before "c" to the end selects "cde", drawn as a highlight of that width
        input.Drag(new Vector2(textRect.X + 20, textRect.Center.Y), new Vector2(textRect.X + 200, textRect.Center.Y));
        // The drag starts at the boundary after "a" and ends at 200, beyond the text's 80 units,
        // so the selection stops at the last character.
        Assert.Equal("cde", field.SelectedText);
        f.Run(1);
        Assert.True(field.SelectionHighlight!.IsActiveAndEnabled);
        // Three selected characters of 20 units each; the highlight gets its size in the frame
        // just run, and the caret is hidden while it shows.
        Assert.Equal(60f, field.SelectionHighlight.Node.Size.X, 1);
        Assert.False(field.Caret!.Enabled);
    }

    [Fact]
    public void Long_text_scrolls_so_the_caret_stays_inside_the_field()
    {
        var (f, field) = Field();
        f.Click(field.Node);
        f.Ui.Input.TypeText(new string('w', 60)); // 60 x 20 units, in a 600 wide text area
        f.Run(1);
        var area = field.Node.WorldRect;
        var caret = field.Caret!.Node.WorldRect;
        Assert.InRange(caret.X, area.X, area.XMax);
        f.Ui.Input.PressKey(Key.Home);
        f.Run(1);
        // Home has to scroll the text back as well as move the caret. The 40 units allow for the
        // inset between the 640 wide field and its 600 wide text area.
        Assert.InRange(field.Caret.Node.WorldRect.X, area.X, area.X + 40);
    }

    [Fact]
    public void Typing_needs_focus_and_a_click_elsewhere_ends_editing()
    {
        Node? other = null;
        InputField? field = null;
        var f = new UiFixture(c =>
        {
            field = InputField.Create(c, "InputName");
            // The field and the button are anchored at 0.8 and 0.2 of the height, well apart, so a
            // click on one cannot land on the other.
            field.Node.SetRect(new Vector2(0.5f, 0.8f), new Vector2(0.5f, 0.8f), Vector2.Zero, new Vector2(640, 100));
            other = c.CreateChild("Other");
            other.SetRect(new Vector2(0.5f, 0.2f), new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(300, 100));
            other.AddComponent<Image>();
            other.AddComponent<Button>();
        });
        string? ended = null;
        field!.OnEndEdit += t => ended = t;
        // Nothing has focus yet, so these characters must be dropped, not kept for the field that
        // is clicked next.
        f.Ui.Input.TypeText("nope");
        Assert.Equal("", field.Text);
        f.Click(field.Node);
        f.Ui.Input.TypeText("yes");
        // Clicking the button takes the focus away, which ends the edit and reports the text as it
        // then stands; later typing no longer reaches the field.
        f.Click(other!);
        Assert.False(field.IsFocused);
        Assert.Equal("yes", ended);
        f.Ui.Input.TypeText("more");
        Assert.Equal("yes", field.Text);
    }
}
