using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Cloud;

/// <summary>The cloud popup's question before one save replaces another: the text naming both sides, Cancel
/// (the default: Enter presses it, and it has the focus) and the button that goes on. The builder wires the
/// buttons to <see cref="Close"/> and <see cref="Confirm"/>.</summary>
public sealed class CloudQuestion : Behaviour
{
    public Label? textQuestion;
    public Button? buttonCancel;
    public Button? buttonConfirm;

    private Action? _onConfirm;

    public bool IsShown => Node.ActiveSelf;
    public string Text => textQuestion?.Text ?? "";

    /// <summary>Shows <paramref name="text"/>; <paramref name="onConfirm"/> runs only if the player confirms.</summary>
    public void Ask(string text, Action onConfirm)
    {
        _onConfirm = onConfirm;
        if (textQuestion != null) textQuestion.Text = text;
        Node.SetActive(true);
        if (buttonCancel != null)
        {
            buttonCancel.IsDefault = true;
            UiSystem.Of(Node)?.Input.SetFocus(buttonCancel.Node);
        }
    }

    public void Close()
    {
        _onConfirm = null;
        Node.SetActive(false);
    }

    public void Confirm()
    {
        var go = _onConfirm;
        Close();
        go?.Invoke();
    }
}
