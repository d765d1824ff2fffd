/*
 * Drives a whole game through GameTestHost and checks what the interface shows and focuses after
 * each kind of input. One test goes through pointer, keyboard and pad in turn over an open drop
 * popup, reading the key caps through Cap and then the hint strip; the other types into a login
 * field with the on-screen keyboard. Pad feeds input by replacing the gamepad state, which takes
 * effect only as frames run.
 */
using System.Numerics;
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Game.Tests.Harness;
using Brimlow.UI;

namespace Brimlow.Game.Tests.Ui;

/// <summary>
/// Prompts follow the device in hand: the main buttons show Enter / Esc / Q E on the keyboard and A / B / LB RB on a
/// pad, the hint line names the rest, and the pointer's screen shows none of them; a pad types into a text field
/// through the on-screen keyboard.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class PromptTests
{
    private const string Take = "Canvas/Pages/PageCases/DropLootPopup/Panel/ButtonTake";

    /// <summary>
    /// Holds the buttons for one frame and releases them for the next, so two calls with the same
    /// button count as two presses and nothing stays held afterwards.
    /// </summary>
    private static void Pad(GameTestHost game, GamepadButtons buttons)
    {
        game.Input.State.Gamepad = new GamepadInput(true, buttons, Vector2.Zero, Vector2.Zero);
        game.RunFrames(1);
        game.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, Vector2.Zero, Vector2.Zero);
        game.RunFrames(1);
    }

    /// <summary>
    /// Returns null when the cap is switched off, so an expected null means that no cap is shown,
    /// whatever text the hidden label still holds.
    /// </summary>
    private static string? Cap(GameTestHost game, string control)
    {
        var prompt = game.Get<KeyPrompt>(control);
        return prompt.cap!.ActiveSelf ? prompt.text!.Text : null;
    }

    [Fact]
    public void The_prompts_show_the_keys_of_the_device_used_last_and_none_for_the_pointer()
    {
        using var game = new GameTestHost();
        // The pad is there but idle from the start, so the first row shows that prompts need a
        // device in use, not just one that is present.
        game.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, Vector2.Zero, Vector2.Zero);
        game.RunFrames(1);
        var record = AssetStorage.instance!.ItemsSkinned.Values.First();
        game.Get<DropLootPopup>("Canvas/Pages/PageCases/DropLootPopup")
            .ShowPopup(new InventoryItem { ProtoName = record.name, Quality = 0.2f, Guid = Guid.NewGuid().ToString() }, 0f, null, withSound: false);
        game.RunSeconds(0.6);
        var hint = game.Get<ControlsHint>("Canvas/ControlsHint");

        // (device, Take's cap, first tab's cap, last tab's cap, hint key)
        var rows = new (Action Use, string? Take, string? First, string? Last, string? Hint)[]
        {
            (() => game.Input.Scroll(540, 900, 0.01f), null, null, null, null),
            (() => game.PressKey(Key.Tab), "Enter", "Q", "E", "Hint/Keyboard"),
            (() => Pad(game, GamepadButtons.DPadDown), "A", "LB", "RB", "Hint/Gamepad"),
            (() => game.Input.Scroll(540, 900, 0.01f), null, null, null, null),
        };
        // The rows share one game and their order matters: each is a switch from the device before
        // it. The last repeats the first scroll to show that caps and hint already on screen go
        // away again.
        foreach (var row in rows)
        {
            row.Use();
            game.RunFrames(1);
            Assert.Equal(row.Take, Cap(game, Take));
            Assert.Equal(row.First, Cap(game, "Canvas/Tabs/TabButtonQuests"));
            Assert.Equal(row.Last, Cap(game, "Canvas/Tabs/TabButtonSettings"));
            Assert.Equal(row.Hint != null, hint.strip!.ActiveSelf);
            if (row.Hint != null) Assert.Equal(row.Hint, hint.text!.key);
        }
        game.AssertNoExceptions();
    }

    [Fact]
    public void A_pad_types_into_the_cloud_login_through_the_on_screen_keyboard_and_B_gives_the_focus_back()
    {
        using var game = new GameTestHost();
        game.Input.State.Gamepad = new GamepadInput(true, GamepadButtons.None, Vector2.Zero, Vector2.Zero);
        game.RunFrames(1);
        game.Get<PopupBase>("Canvas/PopupLayer/CloudSavePopup").Appear();
        game.RunSeconds(0.6);
        const string login = "Canvas/PopupLayer/CloudSavePopup/Panel/CloudSignInUI/BoxNotSigned/InputLogin";
        var field = game.Get<InputField>(login);
        game.Input.FocusOn(field.Node);
        Pad(game, GamepadButtons.A);
        game.RunSeconds(0.6);
        var keyboard = game.Get<OnScreenKeyboard>("Canvas/PopupLayer/OnScreenKeyboard");
        Assert.Same(field, keyboard.Field);
        Assert.Same(keyboard.Node, game.Input.ActiveModalScope);
        Assert.Same(keyboard.keys[0].Button.Node, game.Input.Focused); // the first key, ready to type

        // "1", then right to "2", then Shift and down to a letter: "12Q"
        Pad(game, GamepadButtons.A);
        Pad(game, GamepadButtons.DPadRight);
        Pad(game, GamepadButtons.A);
        // Shift is what makes the q key type a capital Q. The focus then jumps straight to that
        // key, so the result does not depend on the path between keys.
        keyboard.Press("shift");
        game.Input.FocusOn(game.Find("Canvas/PopupLayer/OnScreenKeyboard/Panel/Key_q"));
        Pad(game, GamepadButtons.A);
        Assert.Equal("12Q", field.Text);
        keyboard.Press("delete");
        Assert.Equal("12", field.Text);

        // B closes the keyboard without undoing the typing: the field gets the focus back and
        // still holds 12, the text left after delete took the Q.
        Pad(game, GamepadButtons.B);
        game.RunSeconds(0.6);
        Assert.Null(keyboard.Field);
        Assert.Same(field.Node, game.Input.Focused);
        Assert.Equal("12", field.Text);
        game.AssertNoExceptions();
    }
}
