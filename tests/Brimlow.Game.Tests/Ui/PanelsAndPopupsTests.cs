/*
 * Drives hideable panels, popups, a progress bar and small layout behaviours through a bare
 * UiFixture instead of the whole game. Each test builds its nodes in the callback given to the
 * fixture, which runs during construction, and captures them in locals that are read only after
 * the constructor returns. It then advances frames or seconds, sends simulated input and compares
 * the resulting state. The popup tests mostly start from PopupOverButton and judge order by the
 * strings that callbacks add to a shared list.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.Game.Tests.Harness;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Ui;

[Collection(GameCollection.Name)]
public sealed class PanelsAndPopupsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case and disposes it afterwards, so the statics
    /// are reset even when an assertion failed.
    /// </summary>
    public void Dispose() => GameTestHost.ResetStatics();

    [Fact]
    public void Canvas_group_panel_counts_only_full_alpha_as_visible_and_reports_its_start_state()
    {
        var seen = new List<bool>();
        UIHideableCanvasGroup? panel = null;
        var f = new UiFixture(c =>
        {
            var n = UiFixture.Stretch(c, "Panel");
            panel = n.AddComponent<UIHideableCanvasGroup>();
            // Set inside the callback, before start-up reports the state; the handler on the next
            // line is likewise attached early enough to hear that first report.
            panel.visibleOnStart = true;
            panel.OnChangeVisibility += seen.Add;
        });
        Assert.Equal(new[] { true }, seen); // once, at creation
        Assert.True(panel!.IsVisible());

        // With a linear ease, 0.5 s of a 1 s fade leaves alpha near 0.5; the range below allows
        // for frame rounding.
        panel.CGroup.TweenAlpha(0f, 1f).SetEase(Ease.Linear);
        f.RunSeconds(0.5);
        Assert.InRange(panel.CGroup.Alpha, 0.4f, 0.6f);
        Assert.False(panel.IsVisible()); // half faded counts as hidden

        // The fade is only half done, so SetVisible has to replace its intermediate alpha and
        // switch interaction and raycast blocking along with it.
        panel.SetVisible(false);
        Assert.Equal((0f, false, false), (panel.CGroup.Alpha, panel.CGroup.Interactable, panel.CGroup.BlocksRaycasts));
        panel.SetVisible(true);
        Assert.Equal((1f, true, true), (panel.CGroup.Alpha, panel.CGroup.Interactable, panel.CGroup.BlocksRaycasts));
        // One entry each for creation, hiding and showing: the partial fade must not add a second
        // "false".
        Assert.Equal(new[] { true, false, true }, seen);
    }

    [Fact]
    public void Hideable_canvas_switches_drawing_and_input_together_and_keeps_running()
    {
        UIHideableCanvas? panel = null;
        Button? button = null;
        int clicks = 0;
        var f = new UiFixture(c =>
        {
            var n = UiFixture.Stretch(c, "Panel");
            panel = n.AddComponent<UIHideableCanvas>();
            var b = UiFixture.Stretch(n, "Button");
            b.AddComponent<Image>();
            button = b.AddComponent<Button>();
            button.OnClick += () => clicks++;
        });
        // A hidden canvas is not a deactivated node: the node stays active in the hierarchy while
        // drawing and clicks are both off.
        Assert.False(panel!.IsVisible());
        Assert.True(panel.Node.ActiveInHierarchy);
        f.Click(button!.Node);
        Assert.Equal(0, clicks);
        Assert.False(f.Ui.Renderer.Build().Draws(button.Node));

        panel.SetVisible(true);
        Assert.True(panel.IsVisible());
        Assert.True(panel.GetComponent<GraphicRaycaster>()!.Enabled);
        f.Click(button.Node);
        Assert.Equal(1, clicks);
        Assert.True(f.Ui.Renderer.Build().Draws(button.Node));
    }

    /// <summary>
    /// Builds a full-size button with a popup layer created after it, so the shown popup lies over
    /// the button. Clicks that get through add "below" to the caller's log.
    /// </summary>
    private static (UiFixture f, UiKit.Popup popup, Button below) PopupOverButton(List<string> log)
    {
        UiKit.Popup popup = default;
        Button? below = null;
        var f = new UiFixture(c =>
        {
            var b = UiFixture.Stretch(c, "Below");
            b.AddComponent<Image>();
            below = b.AddComponent<Button>();
            below.OnClick += () => log.Add("below");
            c.AddComponent<MainCanvas>(); // sends Esc to the popups
            var layer = UiFixture.Stretch(c, "PopupLayer");
            popup = UiKit.CreatePopup(layer, "PopupTest", new Vector2(600, 400));
        });
        return (f, popup, below!);
    }

    [Fact]
    public void Popup_calls_back_only_after_it_is_hidden_and_stays_interactable_while_closing()
    {
        var log = new List<string>();
        var (f, popup, _) = PopupOverButton(log);
        var p = popup.PopupBase;
        // Taken from the popup's own animation so that the timing checks below follow a changed
        // duration.
        float d = p.appearAnimations[0].Duration;
        p.Appear();
        f.RunSeconds(0.5);
        Assert.True(p.IsVisible());
        Assert.Equal(1f, popup.Root.GetComponent<CanvasGroup>()!.Alpha);

        // With scaled time stopped, a wait that counted it would never finish and the callback
        // would never come.
        f.Host.TimeScale = 0f; // the closing wait is in real time
        // The callback records visibility at the moment it runs, so "closed:False" proves that
        // hiding came first.
        p.Disappear(() => log.Add("closed:" + p.IsVisible()));
        f.Run(1);
        Assert.True(p.IsVisible());
        Assert.Same(popup.Blocker.Node, f.Ui.Input.RaycastNode(new Vector2(20, 20)));
        // One frame has already run, so this stops one frame short of the duration; the three
        // frames after it carry the wait past its end.
        f.RunSeconds(d - 2 * UiFixture.Frame);
        Assert.Empty(log);
        f.RunSeconds(3 * UiFixture.Frame);
        Assert.Equal(new[] { "closed:False" }, log);
    }

    [Fact]
    public void Popup_blocks_what_lies_beneath_and_escape_closes_the_topmost()
    {
        var log = new List<string>();
        var (f, popup, below) = PopupOverButton(log);
        f.Click(below.Node);
        Assert.Equal(new[] { "below" }, log);

        popup.PopupBase.Appear();
        f.Run(30);
        f.Click(below.Node);
        Assert.Equal(new[] { "below" }, log); // the blocker took it

        f.Ui.Input.PressKey(Key.Escape);
        f.RunSeconds(1);
        Assert.False(popup.PopupBase.IsVisible());
        f.Click(below.Node);
        Assert.Equal(new[] { "below", "below" }, log);
        // With no popup left to close, CloseTopmost reports false.
        Assert.False(PopupBase.CloseTopmost(f.Host));
    }

    [Fact]
    public void The_popup_shown_last_is_on_top_and_closes_first()
    {
        UiKit.Popup a = default, b = default;
        var f = new UiFixture(c =>
        {
            c.AddComponent<MainCanvas>();
            var layer = UiFixture.Stretch(c, "PopupLayer");
            // A is created before B, so creation order alone would leave B on top; Appear has to
            // bring the popup to the front.
            a = UiKit.CreatePopup(layer, "PopupA", new Vector2(600, 400));
            b = UiKit.CreatePopup(layer, "PopupB", new Vector2(600, 400));
        });
        b.PopupBase.Appear();
        a.PopupBase.Appear(); // made first, shown last
        f.Run(30);
        Assert.Same(a.Blocker.Node, f.Ui.Input.RaycastNode(new Vector2(10, 10)));
        // One Escape closes one popup: A goes, and B, still shown, takes the pointer again.
        f.Ui.Input.PressKey(Key.Escape);
        f.RunSeconds(1);
        Assert.False(a.PopupBase.IsVisible());
        Assert.True(b.PopupBase.IsVisible());
        Assert.Same(b.Blocker.Node, f.Ui.Input.RaycastNode(new Vector2(10, 10)));
    }

    [Fact]
    public void Showing_a_closing_popup_again_keeps_it_shown()
    {
        var log = new List<string>();
        var (f, popup, _) = PopupOverButton(log);
        var p = popup.PopupBase;
        p.Appear();
        f.Run(30);
        p.Disappear(() => log.Add("closed"));
        // Three frames leave the close under way, so the second Appear must cancel both the
        // pending hide and its callback. The following second gives an abandoned close time to
        // show itself.
        f.Run(3);
        p.Appear();
        f.RunSeconds(1);
        Assert.True(p.IsVisible());
        Assert.Equal(1f, popup.Root.GetComponent<CanvasGroup>()!.Alpha, 3);
        Assert.Empty(log);
    }

    /// <summary>
    /// Values outside 0 to 1 go to the nearer end. NaN would pass unchanged through Math.Clamp, yet
    /// the bar has to show it as empty.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void Progress_bar_clamps_its_fill(float value, float fill)
    {
        var bar = new Node("Bar").AddComponent<ProgressBar>();
        bar.imageFill = bar.Node.CreateChild("Fill").AddComponent<Image>();
        bar.SetValue(value);
        Assert.Equal(fill, bar.imageFill.FillAmount);
    }

    [Fact]
    public void Fill_parent_and_auto_size_text()
    {
        Label? label = null;
        Node? filler = null;
        var f = new UiFixture(c =>
        {
            var box = c.CreateChild("Box");
            box.SetRect(new Vector2(0.5f), new Vector2(0.5f), new Vector2(30, 40), new Vector2(300, 200));
            filler = box.CreateChild("Filler");
            // Deliberately odd anchors, offset and size, so that FillParent has to overwrite them
            // all to match the 300 x 200 box.
            filler.SetRect(new Vector2(0.2f), new Vector2(0.3f), new Vector2(5, 5), new Vector2(10, 10));
            filler.FillParent();
            var t = c.CreateChild("Text");
            label = t.AddComponent<Label>();
            label.FontSize = 40;
            label.Text = "abc";
            t.AddComponent<AutoSizeText>().textComponent = label;
        });
        Assert.Equal(new Vector2(300, 200), filler!.Size);
        Assert.Equal(filler.Parent!.WorldRect, filler.WorldRect);

        // Eight characters at font size 40 measure 160 x 50. The initial "abc" would be only 60
        // wide, so the check fails if later text changes are not measured.
        label!.Text = "abcdefgh";
        f.Run(1);
        Assert.Equal(new Vector2(8 * 20, 50), label.Node.Size); // fixed-width measurer: 0.5 x size per char, 1.25 x size a line
    }

    [Fact]
    public void Destroy_demon_children_clears_its_node_and_correct_aspect_ratio_follows_the_sprite()
    {
        Node? holder = null;
        AspectRatioFitter? fitter = null;
        var f = new UiFixture(c =>
        {
            holder = c.CreateChild("Holder");
            holder.CreateChild("A");
            holder.CreateChild("B");
            holder.AddComponent<DestroyDemonChildren>();
            var pic = c.CreateChild("Picture");
            // A 40 x 20 texture with four bytes a pixel, giving the ratio 40 / 20 = 2 expected
            // below. The image and fitter are added before CorrectAspectRatio, which needs both.
            pic.AddComponent<Image>().Sprite = new Sprite(Texture.FromRgba(40, 20, new byte[40 * 20 * 4]));
            fitter = pic.AddComponent<AspectRatioFitter>();
            pic.AddComponent<CorrectAspectRatio>();
        });
        // No frame has been run, so the children must already be gone when the fixture is built.
        Assert.Empty(holder!.Children);
        Assert.Equal(2f, fitter!.AspectRatio);
        Assert.Empty(f.Exceptions);
    }
}
