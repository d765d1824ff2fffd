/*
 * Tests two pieces of ScreenshotTour that work without a window: finding a node by its path, and
 * naming the picture of each step.
 */
using Brimlow.Desktop.Platform;
using Brimlow.Engine;

namespace Brimlow.Desktop.Tests;

public class ScreenshotTourTests
{
    [Fact]
    public void Paths_pick_the_nth_child_of_a_name_and_say_where_they_broke()
    {
        var root = new Node("root");
        var list = root.AddChild(new Node("List"));
        var first = list.AddChild(new Node("Cell"));
        var second = list.AddChild(new Node("Cell"));
        var label = second.AddChild(new Node("Label"));

        Assert.Same(first, ScreenshotTour.Resolve(root, "List/Cell", out _));
        Assert.Same(first, ScreenshotTour.Resolve(root, "List/Cell#0", out _));
        Assert.Same(label, ScreenshotTour.Resolve(root, "List/Cell#1/Label", out _));
        // The list has cells 0 and 1 only, so the walk stops at Cell#2 and never looks for Label.
        // The message gives the segment that failed and the parent it was sought under.
        Assert.Null(ScreenshotTour.Resolve(root, "List/Cell#2/Label", out string? broke));
        Assert.Equal("no \"Cell#2\" under \"List\"", broke);
        Assert.Null(ScreenshotTour.Resolve(root, "Grid/Cell", out broke));
        Assert.Equal("no \"Grid\" under \"(scene root)\"", broke);
    }

    [Fact]
    public void Every_step_writes_a_file_of_its_own()
    {
        var names = ScreenshotTour.Steps.Select((s, i) => ScreenshotTour.FileName(i, s.Name)).ToList();
        // Names are compared without regard to case, because on a file system that ignores case
        // two such steps would overwrite each other's picture.
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(ScreenshotTour.Steps, s => Assert.Matches("^[a-z0-9-]+$", s.Name));
    }
}
