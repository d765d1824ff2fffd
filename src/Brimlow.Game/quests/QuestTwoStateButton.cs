/*
 * Switches a quest button between two looks and sends its presses to one of two callbacks. Setting
 * CanCollectReward stores the flag and repaints the parts that are assigned; HandlePress reads the
 * same flag. Assign the parts before the property, since only its setter paints them.
 */
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;

namespace Brimlow.Quests;

/// <summary>A button with a collectable look and a not-completed look.</summary>
public sealed class QuestTwoStateButton : Behaviour
{
    public Image? background;
    public Image? foreground;
    public Sprite? backgroundCollectable;
    public Sprite? foregroundCollectable;
    public Sprite? backgroundNotCompleted;
    public Sprite? foregroundNotCompleted;
    public Button? button;
    /// <summary>The caption under the reward ("CLAIM" when collectable) (optional).</summary>
    public Label? caption;
    public Color captionCollectable = Color.FromHex("#1A1206");
    public Color captionNotCompleted = Brimlow.UI.UiTheme.TextDim;
    /// <summary>A looping pulse on the collectable look (optional).</summary>
    public AnimationPlayer? pulse;

    public Action? OnCollectRewardPress;
    public Action? OnNotCompletedPress;

    private bool _canCollect;

    public bool CanCollectReward
    {
        get => _canCollect;
        set
        {
            // An unchanged value is not skipped: setting true twice repaints and restarts the
            // pulse.
            _canCollect = value;
            if (background != null) background.Sprite = value ? backgroundCollectable : backgroundNotCompleted;
            if (foreground != null) foreground.Sprite = value ? foregroundCollectable : foregroundNotCompleted;
            if (caption != null)
            {
                // Translated on assignment, so the property must be set again for the caption to
                // follow a language change.
                caption.Text = Translations.Translate(value ? "Quest/Claim" : "Quest/Reward").ToUpperInvariant();
                caption.Color = value ? captionCollectable : captionNotCompleted;
            }
            if (pulse != null)
            {
                if (value) pulse.Restart(AnimationClips.Pulse);
                else
                {
                    pulse.Stop(AnimationClips.Pulse);
                    // Back to full size, so the not-completed look keeps no scale from an
                    // interrupted pulse.
                    pulse.Node.LocalScale = System.Numerics.Vector2.One;
                }
            }
        }
    }

    /// <summary>
    /// Also false while no button is assigned.
    /// </summary>
    public bool Interactable => button?.Interactable ?? false;

    public void SetInteractable(bool interactable)
    {
        if (button != null) button.Interactable = interactable;
    }

    /// <summary>
    /// The flag is read at press time; a callback left null makes the press do nothing.
    /// </summary>
    public void HandlePress()
    {
        if (_canCollect) OnCollectRewardPress?.Invoke();
        else OnNotCompletedPress?.Invoke();
    }
}
