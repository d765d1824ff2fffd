using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.Audio;
using Brimlow.Engine.UI;
using Brimlow.Engine.UI.Animation;
using Brimlow.UI;

namespace Brimlow.Quests;

/// <summary>One quest card: title, description with the target, icon, progress bar and count, the reward button
/// and the shortcut to where the quest is advanced.</summary>
public sealed class QuestItemUI : Behaviour
{
    public const string APPEAR_ANIMATION = "QuestItemAppear";
    public const string DISAPPEAR_ANIMATION = "QuestItemDisappear";

    public Label? textTitle;
    public Label? textDescription;
    public Label? textProgress;
    /// <summary>A dark copy under the count, so it reads on the filled bar too (optional).</summary>
    public Label? textProgressShadow;
    public ProgressBar? progressBar;
    public Image? iconTarget;
    public Image? background;
    /// <summary>Carries <see cref="APPEAR_ANIMATION"/> and <see cref="DISAPPEAR_ANIMATION"/>.</summary>
    public AnimationPlayer? animatedObject;
    /// <summary>The difficulty's name on the card (optional).</summary>
    public Label? textDifficulty;

    public Sprite? backgroundEasy;
    public Sprite? backgroundMedium;
    public Sprite? backgroundEpic;
    public Sprite? backgroundLegendary;
    /// <summary>Colours of the difficulty chip, easy to legendary (optional).</summary>
    public Color[] difficultyColors = [Color.FromHex("#6BE07A"), Color.FromHex("#4FA8FF"), Color.FromHex("#B77CFF"), Color.FromHex("#FFB22E")];
    /// <summary>The tint of template icons (white glyphs); crate and item pictures are drawn untinted.</summary>
    public Color glyphColor = Color.FromHex("#FFD27A");

    public Color colorAmountToGo = Color.FromHex("#FFD34D");
    public Color colorCrate = Color.FromHex("#7FD3FF");
    /// <summary>The lightest of the cards' fills: a wanted item's name takes a shade of its tier colour that reads on it.</summary>
    public Color descriptionBackground = Color.FromHex("#2A2214");

    public ButtonQuestReward? buttonReward;
    public ButtonQuestTargetRedirector? targetRedirector;
    public SoundSpawner? sound;
    public VibroFeedback? haptic;

    public event Action<Quest>? OnComplete;
    public event Action? OnDisappearFinished;

    private Quest? _quest;
    /// <summary>
    /// Set once the reward is paid and reset by Init; it stops a second payment for the same
    /// binding.
    /// </summary>
    private bool _collected;

    public Quest? Quest => _quest;

    public void Init(Quest quest)
    {
        // Must come before the new quest is stored, because Unbind detaches RedrawProgress from
        // whatever _quest still holds.
        Unbind();
        _quest = quest;
        _collected = false;
        var template = quest.Proto();
        // The stored template name stands in when there is no template or no translation.
        if (textTitle != null) textTitle.Text = template?.locName.GetCurrentTranslation() ?? quest.ProtoName;
        SetIconAndDesc(quest);
        SetBackground(quest);
        targetRedirector?.Init(quest);
        buttonReward?.Init(quest);
        // Removing a handler that is not attached does nothing, so this pair leaves exactly one
        // subscription of this card.
        quest.OnProgressChanged -= RedrawProgress;
        quest.OnProgressChanged += RedrawProgress;
        // The event reports later changes, so the present values are drawn by hand.
        RedrawProgress(quest.Progress, quest.AmountToGo);
    }

    /// <summary>Lets go of the quest (the card goes back to its pool).</summary>
    public void Unbind()
    {
        if (_quest != null) _quest.OnProgressChanged -= RedrawProgress;
        buttonReward?.Unbind();
        targetRedirector?.Unbind();
        animatedObject?.StopAll();
        // Assigning null drops the subscribers, so a reused card does not report to its former
        // owner.
        OnComplete = null;
        OnDisappearFinished = null;
        _quest = null;
    }

    public void SetIconAndDesc(Quest quest)
    {
        var template = quest.Proto();
        if (template == null) return;
        string desc;
        string icon = template.refIcon;
        bool glyph = true;
        switch (template)
        {
            case QuestOpenCertainCase:
            {
                var crate = quest.TargetCaseProto();
                desc = template.GetLocalizedDesc(Amount(quest.AmountToGo).Paint(colorAmountToGo),
                    (crate?.item_name.GetCurrentTranslation() ?? quest.TargetCaseProtoName).Paint(colorCrate));
                if (crate != null) (icon, glyph) = (crate.refIcon, false);
                break;
            }
            case QuestDropGun:
            {
                var gun = quest.TargetGunProto();
                desc = template.GetLocalizedDesc(gun != null
                    ? (gun.item_model.item_name.GetCurrentTranslation() + " | " + gun.paintKit.description_tag.GetCurrentTranslation())
                        .Paint(Brimlow.Crates.TierCue.ReadableOn(gun.rarity.color, descriptionBackground))
                    : quest.TargetGunProtoName);
                if (gun != null) (icon, glyph) = (gun.refIcon, false);
                break;
            }
            case QuestSpendMoney or QuestEarnMoney:
                desc = template.GetLocalizedDesc(quest.AmountToGo.FormatCurrency(false, true).Paint(colorAmountToGo));
                break;
            default:
                desc = template.GetLocalizedDesc(Amount(quest.AmountToGo).Paint(colorAmountToGo));
                break;
        }
        if (textDescription != null) textDescription.Text = desc;
        if (iconTarget == null) return;
        iconTarget.Sprite = RefsStorage.instance?.Transparent ?? Sprite.Transparent;
        iconTarget.Color = glyph ? glyphColor : Color.White;
        var shown = quest;
        IconLoader.LoadAssetAsyncIfValid(Node.Host, icon, sprite =>
        {
            if (!iconTarget.IsDestroyed && ReferenceEquals(_quest, shown)) iconTarget.Sprite = sprite;
        });
    }

    /// <summary>
    /// Keeps fractions and adds no group separators: 2.5 gives "2.5" and 1500 gives "1500", whereas
    /// the progress count shows "1,500".
    /// </summary>
    private static string Amount(float amount) => amount.ToString(CultureInfo.InvariantCulture);

    public void SetBackground(Quest quest)
    {
        // A quest without a template is drawn as easy.
        var difficulty = quest.Proto()?.difficulty ?? QuestDifficulty.Easy;
        if (background != null)
        {
            var sprite = difficulty switch
            {
                QuestDifficulty.Medium => backgroundMedium,
                QuestDifficulty.Epic => backgroundEpic,
                QuestDifficulty.Legendary => backgroundLegendary,
                _ => backgroundEasy,
            };
            // A look with no sprite assigned leaves the present background in place.
            if (sprite != null) background.Sprite = sprite;
        }
        if (textDifficulty != null)
        {
            // The enum member's name is part of the translation key, as in
            // "Quest/Difficulty/Medium", so renaming a member breaks the lookup.
            textDifficulty.Text = Translations.Translate("Quest/Difficulty/" + difficulty).ToUpperInvariant();
            int i = (int)difficulty;
            // The enum's number is the index into the colours, so the array must follow the enum's
            // order. A number outside the array leaves the colour as it was.
            if (i >= 0 && i < difficultyColors.Length) textDifficulty.Color = difficultyColors[i];
        }
    }

    public void RedrawProgress(float progress, float requireToGo)
    {
        string count = ProgressText(progress, requireToGo);
        if (textProgress != null) textProgress.Text = count;
        if (textProgressShadow != null) textProgressShadow.Text = count;
        progressBar?.SetValue(requireToGo > 0f ? progress / requireToGo : 1f);
    }

    /// <summary>The counter "{progress} / {target}" in whole numbers (grouped digits). Progress is rounded down and
    /// the target up, so the counter reads complete exactly when the quest can be claimed: 119.6 of 120 reads
    /// "119 / 120", never "120 / 120".</summary>
    public static string ProgressText(float progress, float requireToGo)
    {
        double target = Math.Ceiling(Math.Max(0d, requireToGo));
        double shown = progress >= requireToGo
            ? target
            : Math.Clamp(Math.Floor((double)progress), 0d, Math.Max(0d, target - 1d));
        return string.Format(CultureInfo.InvariantCulture, "{0:N0} / {1:N0}", shown, target);
    }

    /// <summary>The collect action: pays the reward, then tells the quest manager. A reward that cannot be paid
    /// now (logged) leaves the quest collectable.</summary>
    public void Complete()
    {
        // The local copy keeps the payment, the log and the event on one quest, even if the card
        // is rebound meanwhile.
        var quest = _quest;
        if (quest == null || _collected) return;
        if (!quest.IsCompleted)
        {
            Log.Warning("Quest " + quest.Guid + " is not completed; nothing collected");
            return;
        }
        // Locked before paying and unlocked again only when payment fails; after a success this
        // method leaves it locked.
        buttonReward?.SetInteractable(false);
        bool paid = false;
        try
        {
            var reward = quest.Reward?.Proto();
            // A missing reward, an unknown reward template and a refusal all leave paid false, and
            // an exception ends the same way after it is logged.
            paid = reward != null && reward.PresentReward(quest.Reward!.RewardAmount);
        }
        catch (Exception e)
        {
            Log.Err("Paying the reward of quest " + quest.Guid + " failed: " + e.Message);
        }
        if (!paid)
        {
            buttonReward?.SetInteractable(true);
            sound?.PlaySoundWithCustomClip(GameSounds.Error);
            haptic?.Vibrate(HapticKind.Failure);
            animatedObject?.Restart(AnimationClips.Punch);
            return;
        }
        // Set before the event, so a handler that calls Complete again returns at once.
        _collected = true;
        sound?.PlaySoundWithCustomClip(GameSounds.Coin);
        haptic?.Vibrate(HapticKind.Success);
        // Raised last, because a handler may release the card.
        OnComplete?.Invoke(quest);
    }

    public void AppearAnimated() => animatedObject?.Restart(APPEAR_ANIMATION);

    /// <summary>A press on an unfinished quest: to its page when it has one, else a shake that says "not yet".</summary>
    public void NotCompletedPress()
    {
        if (targetRedirector != null && targetRedirector.CanNavigate)
        {
            targetRedirector.NavigateToTarget();
            return;
        }
        haptic?.Vibrate(HapticKind.Failure);
        animatedObject?.Restart(AnimationClips.Punch);
    }

    public void DisappearAnimated()
    {
        if (animatedObject == null || !animatedObject.Has(DISAPPEAR_ANIMATION))
        {
            TellDisappearAnimationFinished();
            return;
        }
        animatedObject.Restart(DISAPPEAR_ANIMATION, TellDisappearAnimationFinished);
    }

    public void TellDisappearAnimationFinished() => OnDisappearFinished?.Invoke();
}
