/*
 * Checks the JSON that UiDump writes about the visible UI: which nodes are listed, their
 * rectangles in window pixels, and their text, focus and interactable flags. Most tests give Dump
 * a callback that fills a canvas. It loads that as a scene, runs two frames, parses the JSON and
 * returns the entries keyed by node path, such as "Canvas/List/RowInside". The focus test dumps
 * the same host again after key presses, and the last test writes to a real file in a temp folder.
 */
using System.Numerics;
using System.Text.Json;
using Brimlow.Desktop.Rendering;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Desktop.Tests;

public class UiDumpTests
{
    /// <summary>
    /// Stretches a node over its whole parent: the anchors sit on opposite corners and the size
    /// adds nothing to them. Returns the node so that calls can be chained.
    /// </summary>
    private static Node Fill(Node n)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.SizeDelta = Vector2.Zero;
        return n;
    }

    /// <summary>A 540 x 960 window over a 1080 x 1920 canvas: one canvas unit is half a pixel.</summary>
    private static (EngineHost Host, Dictionary<string, JsonElement> Nodes) Dump(Action<Node> build, int width = 540, int height = 960)
    {
        var host = new EngineHost(new ManualClock()) { ScreenWidth = width, ScreenHeight = height };
        UiSystem.Install(host);
        host.Scenes.Register("t", scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            build(canvas);
        });
        host.Scenes.LoadSceneNow("t");
        host.RunFrames(2);
        using var doc = JsonDocument.Parse(UiDump.ToJson(host));
        // The elements belong to the document, which is disposed when this method returns, so each
        // is cloned. ToDictionary throws on a repeated key, which means a test scene may not hold
        // two listed nodes with the same path.
        var nodes = doc.RootElement.GetProperty("nodes").EnumerateArray()
            .ToDictionary(n => n.GetProperty("path").GetString()!, n => n.Clone());
        Assert.Equal(host.FrameCount, doc.RootElement.GetProperty("frame").GetInt64());
        return (host, nodes);
    }

    private static (float X, float Y, float W, float H) Rect(JsonElement n)
    {
        var r = n.GetProperty("rect");
        return (r.GetProperty("x").GetSingle(), r.GetProperty("y").GetSingle(), r.GetProperty("w").GetSingle(), r.GetProperty("h").GetSingle());
    }

    [Fact]
    public void Buttons_are_listed_with_window_pixel_rects_classes_text_and_interactable()
    {
        var (_, nodes) = Dump(canvas =>
        {
            var tab = canvas.CreateChild("TabButtonInventory");
            tab.SizeDelta = new Vector2(400, 200);
            tab.AnchoredPosition = new Vector2(-200, -500); // centre 200 units left of and 500 below the middle
            tab.AddComponent<Image>();
            tab.AddComponent<Button>();
            // The label is a child of the button and carries markup, so the test can tell whose
            // entry gets the text and whether the tags are stripped.
            Fill(tab.CreateChild("Label")).AddComponent<Label>().Text = "<b>Inventory</b>";
            var off = canvas.CreateChild("ButtonOff");
            off.AddComponent<Image>();
            off.AddComponent<Button>().Interactable = false;
        });

        var tab = nodes["Canvas/TabButtonInventory"];
        // Canvas Y grows upward and window Y downward, so -500 units turns into 250 px below the
        // middle. Taking half the size from the centre (170, 730) gives the corner (70, 680).
        Assert.Equal((70f, 680f, 200f, 100f), Rect(tab)); // centre (270 - 100, 480 + 250), size 200 x 100 pixels
        Assert.Equal(["Image", "Button"], tab.GetProperty("classes").EnumerateArray().Select(c => c.GetString()));
        Assert.True(tab.GetProperty("interactable").GetBoolean());
        // The button has no text of its own. The caption is reported only at the label's path, so
        // a reader of the dump has to look at the children.
        Assert.Equal(JsonValueKind.Null, tab.GetProperty("text").ValueKind);
        Assert.Equal("Inventory", nodes["Canvas/TabButtonInventory/Label"].GetProperty("text").GetString());
        Assert.False(nodes["Canvas/TabButtonInventory/Label"].GetProperty("interactable").GetBoolean());
        Assert.False(nodes["Canvas/ButtonOff"].GetProperty("interactable").GetBoolean());
    }

    [Fact]
    public void The_focused_node_is_marked_and_only_it()
    {
        EngineHost? hostRef = null;
        var (host, before) = Dump(canvas =>
        {
            foreach (var (name, x) in new[] { ("ButtonA", -300f), ("ButtonB", 300f) })
            {
                var b = canvas.CreateChild(name);
                b.SizeDelta = new Vector2(200, 200);
                b.AnchoredPosition = new Vector2(x, 0);
                b.AddComponent<Image>();
                b.AddComponent<Button>();
            }
        });
        hostRef = host;
        // Without a focus the property is absent altogether, not false, so a reader has to test
        // for its presence first.
        Assert.DoesNotContain(before.Values, n => n.TryGetProperty("focused", out _));

        var input = host.Services.Get<InputSystem>()!;
        // Tab gives the focus a starting point and Right moves it on to ButtonB. No frame runs
        // before the next dump, so the key presses alone have to move the focus.
        input.PressKey(Key.Tab);
        input.PressKey(Key.Right);
        using var doc = JsonDocument.Parse(UiDump.ToJson(hostRef));
        var marked = doc.RootElement.GetProperty("nodes").EnumerateArray()
            .Where(n => n.TryGetProperty("focused", out var f) && f.GetBoolean()).Select(n => n.GetProperty("path").GetString()).ToList();
        Assert.Equal(["Canvas/ButtonB"], marked);
    }

    [Fact]
    public void Hidden_things_are_left_out_inactive_nodes_switched_off_canvases_transparent_groups_and_masked_parts()
    {
        var (_, nodes) = Dump(canvas =>
        {
            var inactive = canvas.CreateChild("Inactive");
            inactive.CreateChild("Child");
            inactive.SetActive(false);

            // A switched-off nested canvas hides its own node along with everything below it, so
            // both paths are expected to be gone.
            var page = Fill(canvas.CreateChild("PageHidden"));
            page.AddComponent<Canvas>().Enabled = false;
            page.CreateChild("Body");

            // Alpha 0 on the group hides the node and its children. The group at 0.5 below is the
            // counterpart: still visible, so still listed.
            var faded = Fill(canvas.CreateChild("Faded"));
            faded.AddComponent<CanvasGroup>().Alpha = 0f;
            faded.CreateChild("Inside");

            var half = Fill(canvas.CreateChild("HalfFaded"));
            half.AddComponent<CanvasGroup>().Alpha = 0.5f;

            var list = canvas.CreateChild("List");
            // The mask is 400 units high around the canvas centre and reaches from -200 to 200.
            // This is what the positions of both rows are measured against.
            list.SizeDelta = new Vector2(400, 400);
            list.AddComponent<RectMask>();
            var inside = list.CreateChild("RowInside");
            inside.SizeDelta = new Vector2(400, 100);
            inside.AnchoredPosition = new Vector2(0, 200); // half of it above the mask
            var outside = list.CreateChild("RowOutside");
            outside.SizeDelta = new Vector2(400, 100);
            // The row spans -650 to -550, wholly below the mask's lower edge at -200.
            outside.AnchoredPosition = new Vector2(0, -600);
        });

        Assert.Contains("Canvas", nodes.Keys);
        foreach (var gone in new[] { "Canvas/Inactive", "Canvas/Inactive/Child", "Canvas/PageHidden", "Canvas/PageHidden/Body", "Canvas/Faded", "Canvas/Faded/Inside", "Canvas/List/RowOutside" })
            Assert.DoesNotContain(gone, nodes.Keys);
        Assert.Contains("Canvas/HalfFaded", nodes.Keys);
        // Only the part inside the mask is reported, so its centre is a point that can be clicked.
        var list = Rect(nodes["Canvas/List"]);
        var row = Rect(nodes["Canvas/List/RowInside"]);
        // The upper half of the row is cut off, so its top edge coincides with the top of the
        // mask.
        Assert.Equal(list.Y, row.Y);
        // The row spans 150 to 250 and the mask ends at 200, which leaves 50 units, or 25 px at
        // half a pixel per unit.
        Assert.Equal(25f, row.H);
    }

    [Fact]
    public void Rects_follow_the_letterboxed_game_area_of_a_landscape_window()
    {
        var (_, nodes) = Dump(canvas => Fill(canvas.CreateChild("Body")), width: 1280, height: 720);
        var body = Rect(nodes["Canvas/Body"]);
        Assert.Equal(720f, body.H);
        Assert.Equal(405f, body.W); // 720 x 1080 / 1920
        // What remains of the width is split evenly: 1280 - 405 = 875, so the game area starts at
        // 437.5.
        Assert.Equal((1280f - 405f) / 2f, body.X, 0.1f);
    }

    [Fact]
    public void A_secret_fields_text_is_not_written_but_other_fields_text_is()
    {
        var (_, nodes) = Dump(canvas =>
        {
            var password = InputField.Create(canvas, "InputPassword");
            password.Node.SizeDelta = new Vector2(600, 100);
            password.IsSecret = true;
            password.Text = "hunter2-secret";
            var login = InputField.Create(canvas, "InputLogin");
            login.Node.SizeDelta = new Vector2(600, 100);
            login.Node.AnchoredPosition = new Vector2(0, 300);
            login.Text = "player-one";
        });
        // Searches all the entries and not just the field's own, since the text could also leak
        // through a child node that displays it.
        Assert.DoesNotContain(nodes.Values, n => n.GetProperty("text").ValueKind == JsonValueKind.String
            && n.GetProperty("text").GetString()!.Contains("hunter2", StringComparison.Ordinal));
        // The counterpart to the check above, which would also pass if the dump left out the text
        // of all fields.
        Assert.Contains(nodes.Values, n => n.GetProperty("text").ValueKind == JsonValueKind.String
            && n.GetProperty("text").GetString() == "player-one");
        Assert.True(nodes.ContainsKey("Canvas/InputPassword"), "the secret field itself is still listed, so it can be clicked");
    }

    [Fact]
    public void The_file_is_replaced_whole_and_no_temp_file_stays()
    {
        // No scene is loaded on this host, so the dump is valid JSON with an empty node list.
        var host = new EngineHost(new ManualClock());
        UiSystem.Install(host);
        string dir = Path.Combine(Path.GetTempPath(), "brimlow-dump-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Neither folder exists yet, so the first Write also has to create the path. The
            // second finds the file in place and must replace it.
            string file = Path.Combine(dir, "sub", "ui.json");
            UiDump.Write(host, file);
            UiDump.Write(host, file);
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            Assert.Equal(0, doc.RootElement.GetProperty("nodes").GetArrayLength());
            // The target has to be the only file in its folder, so a temporary file left by either
            // write would show up here.
            Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
