using System.Numerics;
using Brimlow.Engine.UI;

namespace Brimlow.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Skips_clipped_offscreen_transparent_and_inactive_nodes()
    {
        var f = new UiFixture();
        // The mask shows x from 100 to 400. Children are placed relative to it, so Partly covers
        // 350 to 450 and is cut but still drawn, while Clipped starts at 500, wholly past the
        // edge.
        var viewport = UiFixture.Box(f.Root, "Viewport", 100, 100, 300, 300);
        viewport.AddComponent<RectMask>();
        var (inside, _) = UiFixture.ImageBox(viewport, "Inside", 0, 0, 100, 100);
        var (partly, _) = UiFixture.ImageBox(viewport, "Partly", 250, 0, 100, 100);
        var (clipped, _) = UiFixture.ImageBox(viewport, "Clipped", 400, 0, 100, 100);
        var (offscreen, _) = UiFixture.ImageBox(f.Root, "Offscreen", 2000, 0, 100, 100);
        var (clear, _) = UiFixture.ImageBox(f.Root, "Clear", 0, 0, 10, 10, Color.Clear);
        var faded = UiFixture.Box(f.Root, "Faded", 0, 0, 50, 50);
        faded.AddComponent<CanvasGroup>().Alpha = 0;
        var (fadedChild, _) = UiFixture.ImageBox(faded, "FadedChild", 0, 0, 50, 50);
        var (inactive, _) = UiFixture.ImageBox(f.Root, "Inactive", 0, 0, 50, 50);
        inactive.SetActive(false);
        f.Frame();

        var list = f.Draw();
        Assert.True(list.Draws(inside));
        Assert.True(list.Draws(partly));
        foreach (var n in new[] { clipped, offscreen, clear, fadedChild, inactive }) Assert.False(list.Draws(n), n.Name);

        var cmds = list.Commands.ToArray();
        // FindIndex returns -1 when nothing matches. A missing pop fails the order check below,
        // and a missing push would pass it but then throw at cmds[push].
        int push = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.PushClip);
        int pop = Array.FindIndex(cmds, c => c.Kind == DrawCommandKind.PopClip);
        int insideAt = Array.FindIndex(cmds, c => ReferenceEquals(c.Node, inside));
        Assert.True(push < insideAt && insideAt < pop);
        Assert.Equal(new RectF(100, 100, 300, 300), cmds[push].Dest);
        // The clip is also stored on the command itself, so it must agree with the push that
        // encloses it.
        Assert.Equal(cmds[push].Dest, cmds[insideAt].Clip);
    }

    [Fact]
    public void Culling_keeps_children_and_text_that_reach_outside_their_parent()
    {
        var f = new UiFixture();
        var parent = UiFixture.Box(f.Root, "Parent", -500, 0, 100, 100); // off screen to the left
        var (child, _) = UiFixture.ImageBox(parent, "Child", 600, 0, 50, 50); // on screen at x = 100
        var textNode = UiFixture.Box(f.Root, "Text", -300, 500, 100, 40);
        var label = textNode.AddComponent<Label>();
        // Without wrapping the text is one line running from -300 to 300. Wrapped into its 100
        // wide box it would stay left of the window and the test would prove nothing.
        label.Wrap = false;
        label.Text = new string('x', 60); // 600 wide at size 20: reaches into the window
        f.Frame();
        var list = f.Draw();
        Assert.True(list.Draws(child));
        Assert.True(list.Draws(textNode));

        // The child now covers -500 to -450, and the one-letter text below -300 to -290, so
        // neither reaches the window any more.
        child.AnchoredPosition = new Vector2(0, 0); // now it sits inside its off-screen parent
        label.Text = "x";
        f.Frame();
        list = f.Draw();
        Assert.False(list.Draws(child));
        Assert.False(list.Draws(textNode));
    }

    [Fact]
    public void Unchanged_frames_rebuild_nothing_and_changes_rebuild_only_their_layer()
    {
        var f = new UiFixture();
        var (box, image) = UiFixture.ImageBox(f.Root, "Box", 0, 0, 100, 100);
        var popup = UiFixture.Stretch(f.Root, "Popup");
        // A Canvas with OverrideSorting gives the popup a layer of its own, apart from the page's,
        // which is what lets the rebuild count tell the two apart.
        var pc = popup.AddComponent<Canvas>();
        pc.OverrideSorting = true;
        pc.SortOrder = 1;
        var (shade, _) = UiFixture.ImageBox(popup, "Shade", 0, 0, 100, 100);
        f.Frame();
        var first = f.Draw();
        // The number is saved because Draw hands back the same list object while nothing changes;
        // reading first.Version later would compare the object with itself.
        int version = first.Version;
        long builds = f.Ui.Renderer.LayerRebuildCount;

        f.Frame(3);
        Assert.Same(first, f.Draw());
        Assert.Equal(version, f.Draw().Version);
        Assert.Equal(builds, f.Ui.Renderer.LayerRebuildCount);

        image.Color = Color.Red;
        f.Frame();
        var list = f.Draw();
        // Exactly one more rebuild: the page layer holding the box. A count of two would mean the
        // popup's layer was rebuilt as well.
        Assert.Equal(builds + 1, f.Ui.Renderer.LayerRebuildCount);
        var cmds = list.Commands.ToArray();
        Assert.Equal(Color.Red, cmds.First(c => ReferenceEquals(c.Node, box)).Color);
        // layers in sort order: the popup's shade comes after the page
        Assert.True(Array.FindIndex(cmds, c => ReferenceEquals(c.Node, box)) < Array.FindIndex(cmds, c => ReferenceEquals(c.Node, shade)));
    }

    [Fact]
    public void Nested_layer_follows_moves_and_fades_of_the_nodes_above_it()
    {
        var f = new UiFixture();
        var page = UiFixture.Box(f.Root, "Page", 0, 0, 500, 500);
        var pageGroup = page.AddComponent<CanvasGroup>();
        var panel = UiFixture.Box(page, "Panel", 100, 100, 200, 200);
        var pc = panel.AddComponent<Canvas>();
        pc.OverrideSorting = true;
        var (pic, _) = UiFixture.ImageBox(panel, "Pic", 0, 0, 50, 50);
        f.Frame();
        // Single throws when the picture is missing or drawn twice, so this helper only suits
        // moments when it should be visible; the off-screen check uses Draws instead.
        RectF Drawn() => f.Draw().Commands.ToArray().Single(c => ReferenceEquals(c.Node, pic)).Dest;
        Assert.Equal(new RectF(100, 100, 50, 50), Drawn());

        // Only the page moves. Panel and Pic keep their own values, so the nested layer has to
        // notice a change in an ancestor outside it.
        page.AnchoredPosition += new Vector2(3000, 0); // the page leaves the viewport
        f.Frame();
        Assert.False(f.Draw().Draws(pic));

        page.AnchoredPosition -= new Vector2(3000, 0);
        pageGroup.Alpha = 0.5f;
        f.Frame();
        Assert.Equal(new RectF(100, 100, 50, 50), Drawn());
        Assert.Equal(0.5f, f.Draw().Commands.ToArray().Single(c => ReferenceEquals(c.Node, pic)).Color.A);
        pageGroup.BlocksRaycasts = false;
        f.Frame();
        // The point lies inside Pic, which covers 100 to 150 both ways. The null shows that the
        // page's group switches off input across the nested canvas too.
        Assert.Null(f.Input.RaycastNode(new Vector2(110, 110)));
    }

    [Fact]
    public void Group_alpha_and_tint_multiply_into_the_colour()
    {
        // This window gives a canvas scale of 0.5, so the 200 unit picture should come out 100
        // pixels wide.
        var f = new UiFixture(540, 960);
        var panel = UiFixture.Box(f.Root, "Panel", 0, 0, 200, 200);
        panel.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var (node, image) = UiFixture.ImageBox(panel, "Pic", 0, 0, 200, 200, new Color(1, 1, 1, 0.8f));
        f.Frame();
        var cmd = f.Draw().Commands.ToArray().Single(c => ReferenceEquals(c.Node, node));
        // Group alpha times the image's own alpha: 0.5 * 0.8 = 0.4, compared to four decimals
        // because of float rounding.
        Assert.Equal(0.4f, cmd.Color.A, 4);
        Assert.Equal(new RectF(0, 0, 100, 100), cmd.Dest); // scaled by 0.5
        Assert.Same(Texture.White, cmd.Texture);
        _ = image;
    }

    [Fact]
    public void A_picture_with_no_visible_pixel_draws_nothing_but_still_catches_input_and_draws_once_painted()
    {
        var f = new UiFixture();
        // 4 x 4 pixels of 4 bytes each, all zero, so every pixel has alpha 0.
        var pixels = new byte[4 * 4 * 4];
        var tex = Texture.FromRgba(4, 4, pixels);
        var (node, image) = UiFixture.ImageBox(f.Root, "Invisible", 0, 0, 100, 100);
        image.Sprite = new Sprite(tex);
        f.Frame();
        Assert.False(f.Draw().Draws(node));
        // Hit testing goes by the node's box, not by what was drawn, so an invisible picture can
        // still serve as a touch area.
        Assert.Same(node, f.Host.Services.Require<UiRenderer>().Raycast(50, 50)?.Node);

        // Byte 3 is the alpha of the first pixel. The test writes into the array it gave to
        // FromRgba and so relies on the texture seeing that change.
        pixels[3] = 1; // one pixel shows: the picture is drawn again after its change is reported
        tex.MarkChanged();
        image.SetVerticesDirty();
        f.Frame();
        Assert.True(f.Draw().Draws(node));
    }

    [Fact]
    public void Sliced_and_filled_images_emit_the_right_quads()
    {
        var f = new UiFixture();
        var tex = Texture.FromRgba(30, 30, Enumerable.Repeat((byte)255, 30 * 30 * 4).ToArray());
        // A border of 10 on a 30 pixel texture cuts it into equal thirds, which is where the 1/3
        // UV values below come from.
        var sprite = new Sprite(tex, border: RectOffset.All(10));
        var (sliced, si) = UiFixture.ImageBox(f.Root, "Sliced", 0, 0, 300, 100);
        si.Sprite = sprite;
        si.Type = ImageType.Sliced;
        var (filled, fi) = UiFixture.ImageBox(f.Root, "Filled", 0, 200, 400, 50);
        fi.Type = ImageType.Filled;
        fi.FillAmount = 0.25f;
        var (rounded, ri) = UiFixture.ImageBox(f.Root, "Rounded", 0, 300, 200, 100);
        ri.CornerRadius = 20;
        f.Frame();

        var cmds = f.Draw().Commands.ToArray();
        var slices = cmds.Where(c => ReferenceEquals(c.Node, sliced)).ToArray();
        Assert.Equal(9, slices.Length);
        // The slices come row by row from the top left. Corners keep their 10 x 10 size and the
        // top edge stretches to 300 - 2 * 10 = 280.
        Assert.Equal(new RectF(0, 0, 10, 10), slices[0].Dest);
        Assert.Equal(new RectF(10, 0, 280, 10), slices[1].Dest);
        Assert.Equal(new RectF(1 / 3f, 0, 1 / 3f, 1 / 3f), slices[1].Uv);
        var fill = cmds.Single(c => ReferenceEquals(c.Node, filled));
        Assert.Equal(new RectF(0, 200, 100, 50), fill.Dest);
        // The UV is cut along with the quad (0.25 * 400 = 100 wide), so a partly filled picture is
        // cropped rather than squeezed.
        Assert.Equal(0.25f, fill.Uv.Width, 4);
        var round = cmds.Where(c => ReferenceEquals(c.Node, rounded)).ToArray();
        Assert.Equal(9, round.Length);
        Assert.Equal(20, round[0].Dest.Width, 3);
    }

    [Fact]
    public void Label_runs_wrap_align_truncate_and_carry_their_styles()
    {
        var f = new UiFixture();
        var node = UiFixture.Box(f.Root, "Text", 0, 0, 150, 50);
        var label = node.AddComponent<Label>();
        label.FontSize = 20; // 10 wide per char, 25 per line
        label.Alignment = TextAnchor.UpperRight;
        label.Text = "<b>one</b> two <color=#FF0000>three</color> four";
        f.Frame();

        var runs = f.Draw().Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).ToArray();
        // A run ends where the style or the line changes. All four words need 18 characters, or
        // 180, in a 150 wide box, so "four" wraps and the space before it is dropped.
        Assert.Equal(new[] { "one", " two ", "three", "four" }, runs.Select(r => r.Text));
        Assert.Equal(TextStyle.Bold, runs[0].Style);
        Assert.Equal(new Color(1, 0, 0, 1), runs[2].Color);
        Assert.Equal(150 - 130, runs[0].Dest.X); // "one two three" right-aligned
        Assert.Equal(25, runs[3].Dest.Y);
        // Each line is aligned by its own width: "four" is 40 wide, so it starts at 150 - 40 =
        // 110.
        Assert.Equal(110, runs[3].Dest.X);

        label.Overflow = TextOverflow.Ellipsis;
        node.SizeDelta = new Vector2(150, 30); // room for one line
        f.Frame();
        var text = string.Concat(f.Draw().Commands.ToArray().Where(c => c.Kind == DrawCommandKind.Text).Select(c => c.Text));
        // The dots count towards the width: 12 characters plus 3 dots are 15, exactly the 150
        // available.
        Assert.Equal("one two thre...", text);
        Assert.True(label.Layout.Truncated);

        label.Text = "a\n<u>b</u><sup>2</sup>";
        // The box is still only one line high, so the mode must let text run past it for the
        // second line to be drawn.
        label.Overflow = TextOverflow.Overflow;
        f.Frame();
        var cmds = f.Draw().Commands.ToArray();
        var sup = cmds.Single(c => c.Text == "2");
        Assert.Equal(12, sup.FontSize, 3);
        Assert.Contains(cmds, c => c.Kind == DrawCommandKind.Quad && ReferenceEquals(c.Node, node)); // the underline
        Assert.Equal(10 + 6, label.PreferredWidth, 3); // "b" and a superscript "2" at 0.6 size
    }

    /// <summary>Wrapped lines break between words (at a space, after a hyphen, at a soft hyphen shown as "-"); a word
    /// wider than the line shrinks the text instead, and is cut only below half the size.</summary>
    [Theory]
    [InlineData("one two three", 100, 20, "one two|three")]
    [InlineData("SPEZIALGEGENSTAND", 100, 11, "SPEZIALGEGENSTAND")]
    [InlineData("SELTENER SPEZIALGEGENSTAND", 100, 11, "SELTENER|SPEZIALGEGENSTAND")]
    [InlineData("HANDSCHUHE", 100, 20, "HANDSCHUHE")]
    [InlineData("Dämmerungs\u00ADrevolver", 120, 20, "Dämmerungs-|revolver")]
    [InlineData("kurz\u00ADwort", 120, 20, "kurzwort")]
    [InlineData("Mauler-Pumpgun", 100, 20, "Mauler-|Pumpgun")]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", 100, 10, "AAAAAAAAAAAAAAAAAAAA|AAAAAAAAAA")]
    public void Wrapped_labels_break_between_words_and_shrink_rather_than_cut_one(string text, float width, float size, string lines)
    {
        var f = new UiFixture();
        var node = UiFixture.Box(f.Root, "Text", 0, 0, width, 200);
        var label = node.AddComponent<Label>();
        label.FontSize = 20; // 10 wide per character
        label.Text = text;
        f.Frame();
        // The size drops only as far as the longest word needs. 17 letters at 11 take 17 * 5.5 =
        // 93.5 of 100, while at 12 they would take 102. Thirty letters would need less than size
        // 10, half of 20, so the size stops there and the word is cut after 20 letters.
        Assert.Equal(size, label.ResolvedFontSize);
        var layout = label.Layout;
        // Lines hold no text themselves; each points to a range of runs, joined here with "|"
        // marking the line breaks.
        var shown = layout.Lines.Select(l => string.Concat(layout.Runs.Skip(l.FirstRun).Take(l.RunCount).Select(r => r.Text)));
        Assert.Equal(lines, string.Join("|", shown));
        Assert.True(layout.Width <= width + 0.01f);
        // The height a parent would ask for must allow for the same wrapping and shrinking as the
        // layout actually shown.
        Assert.Equal(layout.Height, label.GetPreferredHeight(width), 3);
    }

    [Fact]
    public void Caret_positions_follow_lines_and_alignment()
    {
        var f = new UiFixture();
        var node = UiFixture.Box(f.Root, "Field", 0, 0, 100, 100); // pivot top-left: local X 0..100, Y -100..0
        var label = node.AddComponent<Label>();
        label.FontSize = 20;
        label.Text = "abc\nde";
        f.Frame();
        // A caret rect has no width, and its Y is the bottom of the line because local Y grows
        // upwards here.
        Assert.Equal(new RectF(20, -25, 0, 25), label.GetCaretRect(2));
        // The line break takes index 3, so index 5 stands after "d" on the second line, at x = 10.
        Assert.Equal(new RectF(10, -50, 0, 25), label.GetCaretRect(5));
        // An index past the end is held to the end of the text, after "de".
        Assert.Equal(new RectF(20, -50, 0, 25), label.GetCaretRect(99));
        // Y -30 falls in the second line (-25 to -50), and x 12 is nearest the gap at 10, which is
        // index 5.
        Assert.Equal(5, label.GetIndexAt(new Vector2(12, -30)));

        label.Alignment = TextAnchor.MiddleCenter; // block of 50 centred in 100
        // No Frame runs after the alignment change, so the caret query must bring the layout up to
        // date itself. "abc" is 30 wide and starts at 50 - 15 = 35; the 25 left above the block
        // puts the first line's bottom at -50.
        Assert.Equal(new RectF(50 - 15, -25 - 25, 0, 25), label.GetCaretRect(0));
    }
}
