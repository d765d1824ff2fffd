/*
 * Checks how pointer, key and text input reaches the nodes and buttons of a UI tree. A test builds
 * a small tree on a UiFixture, runs a frame so that it is laid out, then sends input through
 * f.Input and reads the logs that listeners and handlers have filled. Those logs grow through the
 * whole test, so an unchanged count shows that the latest input did not arrive. The pointer stays
 * where the last call left it, and that decides the hover state seen afterwards. Recorder,
 * DragOnly and Field are handler components that write down their events in order of arrival.
 */
using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

public class InputTests
{
    /// <summary>
    /// Takes enter, exit, press, drag and scroll events into a single list, so a test can compare
    /// the order across kinds of event and not just their number. The scroll entry also carries the
    /// vertical delta, which makes a step of 1 read "scroll 1".
    /// </summary>
    private sealed class Recorder : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
        IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public readonly List<string> Log = new();
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnScroll(PointerEventData e) => Log.Add("scroll " + e.ScrollDelta.Y);
    }

    /// <summary>
    /// Handles drags but neither presses nor clicks. A press that starts on a child button
    /// therefore still belongs to the button, while the drag has to find its way up to this
    /// component.
    /// </summary>
    private sealed class DragOnly : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    [Fact]
    public void Button_clicks_hovers_presses_and_ignores_clicks_while_disabled()
    {
        var f = new UiFixture();
        var (node, button, log) = UiFixture.ButtonBox(f.Root, "Ok", 100, 100, 200, 80);
        var image = node.GetComponent<Image>()!;
        f.Frame();

        // The box covers x 100 to 300 and y 100 to 180, so (150, 120) is inside it. The move alone
        // must highlight the button, and the tint must follow at once, with no frame in between.
        f.Input.PointerMove(150, 120);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.HighlightedColor, image.TintColor);
        f.Input.PointerDown(150, 120);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        f.Input.PointerUp(150, 120);
        Assert.Equal(new[] { "Ok" }, log);

        // press on, release off: no click
        f.Input.PointerDown(150, 120);
        // (600, 600) lies outside the box. The log keeps its single entry from the first click,
        // and the state falls back to Normal and not to Highlighted because the pointer is no
        // longer over the button.
        f.Input.PointerUp(600, 600);
        Assert.Single(log);
        Assert.Equal(SelectionState.Normal, button.CurrentState);

        button.Interactable = false;
        f.Input.Click(node);
        Assert.Single(log);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.DisabledColor, image.TintColor);
        Assert.Equal(Color.White, image.Color); // the author's colour is left alone
    }

    [Fact]
    public void Canvas_groups_block_or_pass_the_pointer_and_disable_buttons_below()
    {
        // Under, Panel, Inner and Over share the same 500 x 500 area. Later siblings and children
        // lie on top, so a click at (250, 250) meets Over first and reaches Under only when the
        // nodes above let it through.
        var f = new UiFixture();
        var (_, _, under) = UiFixture.ButtonBox(f.Root, "Under", 0, 0, 500, 500);
        var panel = UiFixture.Box(f.Root, "Panel", 0, 0, 500, 500);
        var group = panel.AddComponent<CanvasGroup>();
        var inner = UiFixture.Box(panel, "Inner", 0, 0, 500, 500);
        var innerGroup = inner.AddComponent<CanvasGroup>();
        var (top, topButton, over) = UiFixture.ButtonBox(inner, "Over", 0, 0, 500, 500);
        f.Frame();

        f.Input.Click(250, 250);
        Assert.Single(over);

        group.Interactable = false; // still catches the pointer, nothing reacts
        // The button is two levels below the group, with another CanvasGroup in between, and still
        // turns Disabled at once. Its own Interactable was not touched.
        Assert.Equal(SelectionState.Disabled, topButton.CurrentState);
        f.Input.Click(250, 250);
        // Still the one entry from the first click. Under stays empty as well, so the disabled
        // button swallowed the click and did not hand it on to the button behind it.
        Assert.Single(over);
        Assert.Empty(under);

        group.Interactable = true;
        innerGroup.BlocksRaycasts = false; // passes through to what lies beneath
        f.Input.Click(250, 250);
        Assert.Single(over);
        Assert.Single(under);

        innerGroup.BlocksRaycasts = true;
        group.Alpha = 0.5f;
        innerGroup.Alpha = 0.5f;
        // Alpha multiplies down the chain of groups: 0.5 * 0.5 = 0.25. A zero anywhere above makes
        // the product zero, which is why setting only the outer group to 0 hides the inner one
        // too.
        Assert.Equal(0.25f, innerGroup.EffectiveAlpha);
        Assert.True(innerGroup.IsEffectivelyVisible);
        group.Alpha = 0;
        Assert.False(innerGroup.IsEffectivelyVisible);
        f.Input.Click(250, 250); // invisible but blocking: still clickable, as in the big engines
        Assert.Equal(2, over.Count);
        _ = top;
    }

    [Fact]
    public void Popup_blocker_stops_input_to_the_page_beneath()
    {
        var f = new UiFixture();
        var (pageButton, _, pageLog) = UiFixture.ButtonBox(f.Root, "PageButton", 100, 100, 200, 100);
        var popupNode = UiFixture.Stretch(f.Root, "Popup");
        var popupCanvas = popupNode.AddComponent<Canvas>();
        // Sorting on its own order puts the popup's whole subtree above the page, whatever the
        // position of its node among its siblings.
        popupCanvas.OverrideSorting = true;
        popupCanvas.SortOrder = 10;
        // The blocker has an image but no button. Being stretched over the popup, it is what a
        // click on the page button hits, and nothing there reacts. Close is created after it and
        // so lies above it, where (500, 850) falls inside 400 to 600 by 800 to 900.
        var blocker = UiFixture.Stretch(popupNode, "Blocker");
        blocker.AddComponent<Image>().Color = new Color(0, 0, 0, 0.6f);
        var (_, _, closeLog) = UiFixture.ButtonBox(popupNode, "Close", 400, 800, 200, 100);
        f.Frame();

        f.Input.Click(pageButton);
        Assert.Empty(pageLog);
        f.Input.Click(500, 850);
        Assert.Single(closeLog);

        popupCanvas.Enabled = false; // switched off: no drawing, no input
        f.Frame();
        f.Input.Click(pageButton);
        Assert.Single(pageLog);
        Assert.False(f.Draw().Draws(blocker));
    }

    [Fact]
    public void Switched_off_root_canvas_draws_and_receives_nothing_and_costs_no_rebuilds()
    {
        var f = new UiFixture();
        var (node, button, log) = UiFixture.ButtonBox(f.Root, "B", 0, 0, 100, 100);
        f.Frame();
        Assert.True(f.Draw().Count > 0);

        f.Canvas.Enabled = false;
        f.Frame();
        Assert.Equal(0, f.Draw().Count);
        // Read after the frame that followed the switch, so work caused by switching off is not
        // counted. From here on the number has to stand still, even though an image colour changes
        // and two more frames run.
        long builds = f.Ui.Renderer.LayerRebuildCount;
        node.GetComponent<Image>()!.Color = Color.Red;
        f.Frame(2);
        f.Input.Click(50, 50);
        Assert.Empty(log);
        // Asks the raycast directly as well. An empty click log alone could also mean that the
        // node was hit but did not react.
        Assert.Null(f.Input.RaycastNode(new Vector2(50, 50)));
        Assert.Equal(builds, f.Ui.Renderer.LayerRebuildCount);

        f.Canvas.Enabled = true;
        f.Frame();
        f.Input.Click(50, 50);
        Assert.Single(log);
        // The click has left the pointer over the button, so its state is Highlighted. The drawn
        // colour is therefore the product of the image's own red and the highlight tint, and plain
        // red would not match.
        var drawn = f.Draw().Commands.ToArray().First(c => ReferenceEquals(c.Node, node)).Color;
        Assert.Equal(Color.Red * button.Colors.HighlightedColor, drawn); // the change made while off shows, with the hover tint
        _ = button;
    }

    [Fact]
    public void A_panel_canvas_with_its_raycaster_off_is_drawn_but_takes_no_input()
    {
        var f = new UiFixture();
        var (_, _, underLog) = UiFixture.ButtonBox(f.Root, "Under", 0, 0, 200, 200);
        var panel = UiFixture.Box(f.Root, "Panel", 0, 0, 200, 200);
        // The panel gets its own canvas and its own raycaster, so input can be turned off for this
        // subtree while the root canvas goes on receiving it.
        panel.AddComponent<Canvas>();
        var raycaster = panel.AddComponent<GraphicRaycaster>();
        var (button, _, log) = UiFixture.ButtonBox(panel, "B", 0, 0, 200, 200);
        f.Frame();
        f.Input.Click(100, 100);
        Assert.Single(log);

        raycaster.Enabled = false;
        f.Frame();
        f.Input.Click(100, 100);
        // The count stays at the first click, and the second one lands in underLog: with the
        // raycaster off, the panel does not block what lies behind it.
        Assert.Single(log);
        Assert.Single(underLog);
        Assert.True(f.Draw().Draws(button));
    }

    [Fact]
    public void Clipped_part_of_a_child_catches_nothing()
    {
        var f = new UiFixture();
        var viewport = UiFixture.Box(f.Root, "Viewport", 0, 0, 300, 300);
        // The mask cuts the 600 wide button at x = 300. The point (450, 50) is inside the button's
        // rectangle but outside the mask and must miss, while (250, 50) is inside both.
        viewport.AddComponent<RectMask>();
        var (_, _, log) = UiFixture.ButtonBox(viewport, "Wide", 0, 0, 600, 100);
        f.Frame();
        f.Input.Click(450, 50);
        Assert.Empty(log);
        f.Input.Click(250, 50);
        Assert.Single(log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_handler_and_hover_enters_ancestors()
    {
        var f = new UiFixture();
        var outer = UiFixture.Box(f.Root, "Outer", 0, 0, 400, 400);
        // The recorder sits on the parent, which has no image of its own. The picture in its
        // corner is what the pointer hits, so entries in the log prove that events travelled up
        // from the child.
        var rec = outer.AddComponent<Recorder>();
        UiFixture.ImageBox(outer, "Pic", 0, 0, 100, 100);
        f.Frame();

        f.Input.PointerMove(50, 50);
        // The pointer is already at this point from the move before, so the click adds down, up
        // and click but no second enter.
        f.Input.Click(50, 50);
        f.Input.Scroll(50, 50, 1);
        f.Input.PointerMove(900, 900);
        Assert.Equal(new[] { "enter", "down", "up", "click", "scroll 1", "exit" }, rec.Log);
    }

    [Fact]
    public void Dragging_from_a_button_moves_the_drag_handler_and_does_not_click()
    {
        var f = new UiFixture();
        var list = UiFixture.Box(f.Root, "List", 0, 0, 500, 500);
        // The button inside the list has no part in dragging, so a drag that starts on it must go
        // to the nearest ancestor with drag handlers. Once the drag has begun, the press no longer
        // counts as a click and the button has to let go of its pressed state.
        var drag = list.AddComponent<DragOnly>();
        list.AddComponent<Image>();
        var (_, button, log) = UiFixture.ButtonBox(list, "Item", 0, 0, 500, 100);
        f.Frame();

        f.Input.Drag(new Vector2(50, 50), new Vector2(50, 300));
        Assert.Empty(log);
        Assert.Equal("begin", drag.Log[0]);
        Assert.Equal("end", drag.Log[^1]);
        Assert.Contains("drag", drag.Log);
        Assert.False(button.IsPressed);

        // Moves 2 units on each axis, about 2.8 in all. The drag before it covered 250 units.
        f.Input.Drag(new Vector2(50, 50), new Vector2(52, 52)); // under the threshold: a click
        Assert.Single(log);
    }

    [Fact]
    public void Enter_presses_the_topmost_default_button_and_escape_reaches_the_game()
    {
        var f = new UiFixture();
        var (_, pageOk, pageLog) = UiFixture.ButtonBox(f.Root, "PageOk", 0, 0, 100, 100);
        pageOk.IsDefault = true;
        var popup = UiFixture.Stretch(f.Root, "Popup");
        var pc = popup.AddComponent<Canvas>();
        // Two default buttons are present at once. The popup's sort order of 5 lifts its button
        // above the page's, and that decides which of them Enter presses.
        pc.OverrideSorting = true;
        pc.SortOrder = 5;
        var (_, popupOk, popupLog) = UiFixture.ButtonBox(popup, "PopupOk", 0, 200, 100, 100);
        popupOk.IsDefault = true;
        int escapes = 0, enters = 0;
        f.Input.EscapePressed += () => escapes++;
        f.Input.EnterPressed += () => enters++;
        f.Frame();

        f.Input.PressKey(Key.Enter);
        Assert.Single(popupLog);
        Assert.Empty(pageLog);

        // No frame runs between the switch and the key, so the search for a default button has to
        // see the disabled canvas immediately.
        pc.Enabled = false;
        f.Input.PressKey(Key.Enter);
        Assert.Single(pageLog);

        pageOk.Interactable = false;
        f.Input.PressKey(Key.Enter);
        f.Input.PressKey(Key.Escape);
        // Enter was sent three times but reached the event only once. The first two were used up
        // by a default button, and the third found none that could be pressed, since the popup was
        // off and the page button not interactable.
        Assert.Equal((1, 1), (enters, escapes));
        Assert.Single(pageLog);
    }

    [Fact]
    public void A_key_tapped_inside_one_frame_counts_once_and_a_held_key_repeats_moves_but_not_presses_or_shortcuts()
    {
        var f = new UiFixture(scaler: false);
        var (_, ok, okLog) = UiFixture.ButtonBox(f.Root, "Ok", 100, 100, 100, 100);
        ok.IsDefault = true;
        var (_, other, _) = UiFixture.ButtonBox(f.Root, "Other", 300, 100, 100, 100);
        var keys = new List<string>();
        var shortcuts = new List<string>();
        int escapes = 0;
        f.Input.KeyPressed += (k, _) => keys.Add(k.ToString());
        // Only F1 is collected, so other keys that may raise the shortcut event do not disturb the
        // comparison.
        f.Input.ShortcutPressed += (k, _) => { if (k == Key.F1) shortcuts.Add(k.ToString()); };
        f.Input.EscapePressed += () => escapes++;
        f.Frame();

        // down and up both inside one frame, as a host fills them from its key events: the press is there
        var s = f.Input.State;
        s.PressKey(Key.F1);
        s.ReleaseKey(Key.F1);
        f.Frame();
        Assert.Equal(new[] { "F1" }, shortcuts);
        Assert.False(s.IsKeyDown(Key.F1));

        // held: the first press and its auto-repeats
        void Held(Key k, int repeats)
        {
            s.PressKey(k);
            f.Frame();
            for (int i = 0; i < repeats; i++) { s.PressKey(k, repeat: true); f.Frame(); }
            s.ReleaseKey(k);
        }
        Held(Key.Enter, 3);
        Assert.Single(okLog); // one press, not four
        Held(Key.Escape, 3);
        Assert.Equal(1, escapes);
        Held(Key.F1, 3);
        Assert.Equal(new[] { "F1", "F1" }, shortcuts);
        // 13 in total: one from the F1 tap above, then four each for Enter, Escape and F1, made of
        // one press and three repeats. The filter leaves other keys out of the count.
        Assert.Equal(1 + 3 * 4, keys.Count(k => k is "Enter" or "Escape" or "F1")); // every press and repeat is still a key press
        // The first press of an arrow puts the focus on Ok and does not step past it. The next
        // hold leads on to Other, which stands 200 units further right at the same height.
        Held(Key.Right, 0);
        Assert.Equal("Ok", f.Input.Focused?.Name);
        Held(Key.Right, 1); // a held arrow keeps moving
        Assert.Same(other.Node, f.Input.Focused);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_throwing_click_listener_is_logged_and_the_others_still_run()
    {
        var f = new UiFixture();
        var (node, button, log) = UiFixture.ButtonBox(f.Root, "B", 0, 0, 100, 100);
        // ButtonBox has already added the listener that logs the button's name, so the throwing
        // one runs second and "after" third. Seeing both entries shows that the exception neither
        // stopped the call chain nor escaped from Click, and it appears once in f.Errors.
        button.OnClick += () => throw new InvalidOperationException("boom");
        button.OnClick += () => log.Add("after");
        f.Frame();
        f.Input.Click(node);
        Assert.Equal(new[] { "B", "after" }, log);
        Assert.Single(f.Errors);
    }

    /// <summary>
    /// Stands in for a text field. It logs a key before deciding whether to use it up, so the log
    /// shows keys that it passed on as well.
    /// </summary>
    private sealed class Field : Behaviour, ISelectHandler, IDeselectHandler, IKeyHandler, ITextHandler
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// While true, Enter is marked as used and goes no further. A test sets it to false to let
        /// the same key continue to the default button.
        /// </summary>
        public bool TakeEnter = true;
        public void OnSelect() => Log.Add("select");
        public void OnDeselect() => Log.Add("deselect");
        public void OnKey(KeyEventData e)
        {
            Log.Add((e.Command ? "cmd+" : "") + e.Key);
            if (e.Key == Key.Enter && TakeEnter) e.Used = true;
        }
        public void OnTextInput(string text) => Log.Add("text " + text);
    }

    [Fact]
    public void Focus_follows_presses_and_the_focused_node_gets_keys_and_text_first()
    {
        var f = new UiFixture();
        var (fieldNode, _) = UiFixture.ImageBox(f.Root, "Field", 0, 0, 300, 80);
        var field = fieldNode.AddComponent<Field>();
        var (_, ok, okLog) = UiFixture.ButtonBox(f.Root, "Ok", 0, 200, 100, 100);
        ok.IsDefault = true;
        f.Frame();

        f.Input.Click(10, 10);
        Assert.Same(fieldNode, f.Input.Focused);
        // The control character at the end must be dropped: the log expects "text hi" and nothing
        // more.
        f.Input.TypeText("hi\u0001");
        f.Input.PressKey(Key.V, KeyModifiers.Control);
        f.Input.PressKey(Key.Enter); // used by the field: the default button stays put
        Assert.Empty(okLog);
        field.TakeEnter = false;
        f.Input.PressKey(Key.Enter);
        Assert.Single(okLog);

        // the host fills the state and the frame dispatches it
        f.Input.State.TypeText("x");
        f.Frame();
        f.Input.Click(900, 1500); // empty space clears focus
        Assert.Null(f.Input.Focused);
        // Enter appears twice although only the second one pressed the default button, because the
        // focused node is asked first in both cases. Control shows up as "cmd+" through the
        // event's Command flag.
        Assert.Equal(new[] { "select", "text hi", "cmd+V", "Enter", "Enter", "text x", "deselect" }, field.Log);
    }

    [Fact]
    public void Sprite_swap_shows_the_state_sprites_and_comes_back()
    {
        var f = new UiFixture();
        var (node, button, _) = UiFixture.ButtonBox(f.Root, "B", 0, 0, 100, 100);
        var image = node.GetComponent<Image>()!;
        var normal = Sprite.RoundedRect(8);
        var pressed = Sprite.RoundedRect(9);
        image.Sprite = normal;
        button.Transition = Transition.SpriteSwap;
        // Only the pressed sprite is set. After the release the pointer is still over the button,
        // so its state asks for a highlighted sprite that does not exist, and the image has to
        // return to the sprite it had before.
        button.SpriteState = new SpriteState { PressedSprite = pressed };
        f.Frame();
        f.Input.PointerDown(50, 50);
        Assert.Same(pressed, image.Sprite);
        f.Input.PointerUp(50, 50);
        Assert.Same(normal, image.Sprite); // no highlighted sprite: the normal one
    }
}
