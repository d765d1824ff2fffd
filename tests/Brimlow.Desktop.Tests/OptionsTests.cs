/*
 * Covers the command line from two sides: DesktopOptions.Parse as a pure function, and
 * DesktopApp.Run for the two cases that end before the game starts. A parse result carries either
 * options or an error text, and the tests check Ok before reading the options. The Run tests swap
 * a console stream for a StringWriter, so they can read what the user would see beside the exit
 * code.
 */
using Brimlow.Desktop.Platform;

namespace Brimlow.Desktop.Tests;

public class OptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_default_window()
    {
        var r = DesktopOptions.Parse([]);
        Assert.True(r.Ok);
        Assert.Equal((540, 960), (r.Options!.Width, r.Options.Height));
        Assert.Null(r.Options.Frames);
        Assert.Null(r.Options.DataDir);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        // Mixes "--name value" with "--name=value" in a single call, so a form that took too many
        // or too few arguments would also upset the options after it.
        var r = DesktopOptions.Parse(["--data-dir", "/tmp/d", "--frames=300", "--screenshot", "s.png", "--dump-ui=ui.json",
            "--size", "1280x720", "--font", "/f.ttf", "--check-saves", "/saves", "--tour=/tmp/shots"]);
        // Passing the error as the assertion message makes a failure show the parser's own reason.
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(300, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("ui.json", o.DumpUi);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Equal("/f.ttf", o.Font);
        Assert.Equal("/saves", o.CheckSaves);
        Assert.Equal("/tmp/shots", o.Tour);
    }

    [Fact]
    public void A_value_may_contain_an_equals_sign_and_a_later_option_wins()
    {
        // The split is at the first equals sign only, so "--data-dir=/a=b" keeps "/a=b" as its
        // value. A repeated option is no error: 7 replaces 5.
        var r = DesktopOptions.Parse(["--data-dir=/a=b", "--frames", "5", "--frames", "7"]);
        Assert.True(r.Ok, r.Error);
        Assert.Equal("/a=b", r.Options!.DataDir);
        Assert.Equal(7, r.Options.Frames);
    }

    /// <summary>
    /// An argument that starts with two dashes is not taken as a value, so "--data-dir --frames 3"
    /// lacks one, but "-3" is taken and then refused as a number. 0 is a whole number and fails on
    /// the range instead, while 99999999999 does not fit an int and gets the same message as text.
    /// A value of blanks counts as empty. "10x10" has the right form and is refused for being too
    /// small.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-3" }, "whole number")]
    [InlineData(new[] { "--frames", "1e3" }, "whole number")]
    [InlineData(new[] { "--frames", "99999999999" }, "whole number")]
    [InlineData(new[] { "--data-dir", "--frames", "3" }, "--data-dir needs a value")]
    [InlineData(new[] { "--data-dir=" }, "non-empty")]
    [InlineData(new[] { "--tour" }, "--tour needs a value")]
    [InlineData(new[] { "--tour", "--size", "540x960" }, "--tour needs a value")]
    [InlineData(new[] { "--tour= " }, "non-empty")]
    [InlineData(new[] { "--size", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "x960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "540x" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "-540x960" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--fullscreen" }, "unknown option '--fullscreen'")]
    [InlineData(new[] { "save.dat" }, "unexpected argument 'save.dat'")]
    [InlineData(new[] { "--help=yes" }, "takes no value")]
    public void Bad_arguments_are_refused_with_a_message_that_names_the_fault(string[] args, string expected)
    {
        var r = DesktopOptions.Parse(args);
        Assert.False(r.Ok);
        // A refused command line yields no options at all, so a caller cannot go on with a
        // half-filled set.
        Assert.Null(r.Options);
        Assert.Contains(expected, r.Error);
    }

    [Fact]
    public void Help_is_printed_with_every_option_and_exit_code_0()
    {
        var output = new StringWriter();
        // Console.Out belongs to the whole process. It is put back in the finally block, because a
        // failed assertion would otherwise leave later tests writing into this writer.
        var old = Console.Out;
        Console.SetOut(output);
        try
        {
            Assert.Equal(DesktopApp.ExitOk, DesktopApp.Run(["--help"]));
        }
        finally
        {
            Console.SetOut(old);
        }
        // This list is kept by hand, so the help text for a new option is checked only once its
        // name is added here.
        foreach (var o in new[] { "--data-dir", "--frames", "--screenshot", "--dump-ui", "--size", "--font", "--check-saves", "--check-image", "--tour" })
            Assert.Contains(o, output.ToString());
    }

    [Fact]
    public void Bad_options_end_the_program_with_exit_code_2_before_any_window()
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // "many" already fails in the parser. Run has to return from there, since going on to
            // open a window would make this test depend on a display.
            Assert.Equal(DesktopApp.ExitBadOptions, DesktopApp.Run(["--frames", "many"]));
        }
        finally
        {
            Console.SetError(old);
        }
        Assert.Contains("--frames", err.ToString());
    }
}
