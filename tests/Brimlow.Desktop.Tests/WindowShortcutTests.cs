using Brimlow.Desktop.Input;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Brimlow.Desktop.Tests;

/// <summary>F11 and Alt+Enter from a scripted key source: the window's key events of each frame and the poll after them.</summary>
public class WindowShortcutTests
{
    /// <summary>One frame of a fake keyboard: events as "F11+" (down) / "F11-" (up), then the keys the poll sees held.</summary>
    public sealed record FrameScript(string Events, string Polled = "");

    private static (XnaKeys, bool) Event(string s) => (Enum.Parse<XnaKeys>(s[..^1]), s[^1] == '+');

    private static (List<int> Toggles, List<string> ForGame) Run(params FrameScript[] frames)
    {
        var shortcuts = new WindowShortcuts();
        var toggles = new List<int>();
        var game = new List<string>();
        foreach (var f in frames)
        {
            var events = f.Events.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Event).ToList();
            var held = f.Polled.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<XnaKeys>).ToHashSet();
            var forGame = new List<(XnaKeys Key, bool Down)>();
            toggles.Add(shortcuts.Frame(events, held.Contains, forGame));
            game.AddRange(forGame.Select(e => e.Key + (e.Down ? "+" : "-")));
        }
        return (toggles, game);
    }

    public static TheoryData<string, FrameScript[], int[], string> Cases() => new()
    {
        // pressed and released between two polls: the poll never sees it, the events do
        { "tap inside one frame", [new("F11+ F11-")], [1], "" },
        { "tap during a slow frame among other keys", [new("A+ F11+ A- F11- B+", "B")], [1], "A+ A- B+" },
        // the poll and the event see the same press: once
        { "held over frames with auto-repeats", [new("F11+", "F11"), new("F11+", "F11"), new("F11+ F11+", "F11"), new("F11-")], [1, 0, 0, 0], "" },
        { "two taps in one frame are two presses", [new("F11+ F11- F11+ F11-")], [2], "" },
        // no event at all (a host that lost them): the poll stands in, and a late event of that press does not fire again
        { "poll only", [new("", "F11"), new("", "F11"), new("F11+", "F11"), new("F11-"), new("", "F11")], [1, 0, 0, 0, 1], "" },
        { "Alt+Enter tapped inside one frame", [new("LeftAlt+ Enter+ Enter- LeftAlt-")], [1], "LeftAlt+ Enter- LeftAlt-" },
        { "Alt held from before, Enter held with repeats", [new("RightAlt+", "RightAlt"), new("Enter+", "RightAlt Enter"), new("Enter+ Enter+", "RightAlt Enter"), new("Enter- RightAlt-")], [0, 1, 0, 0], "RightAlt+ Enter- RightAlt-" },
        { "Enter alone is the game's", [new("Enter+ Enter-"), new("Enter+", "Enter"), new("Enter+", "Enter")], [0, 0, 0], "Enter+ Enter- Enter+ Enter+" },
        { "Alt let go before Enter in the same frame", [new("LeftAlt+", "LeftAlt"), new("LeftAlt- Enter+ Enter-")], [0, 0], "LeftAlt+ LeftAlt- Enter+ Enter-" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Full_screen_keys_fire_once_per_press_however_short_and_stay_out_of_the_game(string what, FrameScript[] frames, int[] toggles, string forGame)
    {
        var (t, g) = Run(frames);
        Assert.True(toggles.SequenceEqual(t), $"{what}: toggles {string.Join(",", t)}");
        Assert.Equal(forGame, string.Join(" ", g));
    }
}
