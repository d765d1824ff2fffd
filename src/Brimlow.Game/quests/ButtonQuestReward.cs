/*
 * Fills a quest card's reward box with the label for that kind of reward and keeps the button in
 * step with the quest. Init drops the previous binding, builds the label, notes its colours and
 * then listens to the quest's progress. For a rarity reward it also follows the page's spinner,
 * which disables the button during a spin. Unbind detaches from both, and Init calls it first, so
 * one card can be given quest after quest.
 */
using Brimlow.Catalogue;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Quests;

/// <summary>The reward button of a quest card: a label of the reward in its box and a two-state button that turns
/// collectable when the quest is done. A rarity reward's button rests while the quests page spins.</summary>
public sealed class ButtonQuestReward : Behaviour
{
    public Node? labelBox;
    public QuestTwoStateButton? twoStateButton;
    /// <summary>
    /// The factories build a label under the given node. When one is missing, the box stays empty
    /// but the button still works.
    /// </summary>
    public Func<Node, LabelRewardMoney>? makeMoneyLabel;
    public Func<Node, LabelRewardFastspins>? makeFastspinsLabel;
    public Func<Node, LabelRewardAnyGun>? makeAnyGunLabel;

    /// <summary>The colour the reward's texts and pictures take on the collectable look (alpha kept).</summary>
    public Color collectableInk = Color.FromHex("#2A1A05");

    private Quest? _quest;
    /// <summary>
    /// Set only for a rarity reward, and kept so that Unbind detaches from the very spinner that
    /// was subscribed to.
    /// </summary>
    private DropSpinner? _spinner;
    /// <summary>
    /// The label's graphics with their resting colours, which RedrawButtonActive goes back to.
    /// </summary>
    private readonly List<(Graphic Graphic, Color Color)> _inked = new();

    public Quest? Quest => _quest;

    public void Init(Quest quest)
    {
        if (labelBox != null)
        {
            var children = labelBox.Children;
            // Going backwards keeps the remaining indices valid if Destroy shortens the list.
            for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();
        }
        // Has to come before _quest is replaced, or the handler would stay on the old quest.
        Unbind();
        _quest = quest;
        // The previous quest may have left the button disabled by a spin; the switch below can
        // disable it again.
        SetInteractable(true);
        var reward = quest.Reward;
        switch (reward?.Proto())
        {
            case RewardMoney:
                if (labelBox != null) makeMoneyLabel?.Invoke(labelBox).Init(reward!);
                break;
            case RewardFastSpins:
                if (labelBox != null) makeFastspinsLabel?.Invoke(labelBox).Init(reward!);
                break;
            case RewardGunOfRarity:
                if (labelBox != null) makeAnyGunLabel?.Invoke(labelBox).Init(reward!);
                _spinner = PopupManagerQuests.instance?.spinner;
                if (_spinner != null)
                {
                    _spinner.OnSpinInitiationStarted += DisableWhileSpinning;
                    _spinner.OnSpinFinished += EnableAfterSpinning;
                    // The start event of a spin already under way has passed, so its state is
                    // asked for directly.
                    if (_spinner.IsSpinning()) DisableWhileSpinning();
                }
                break;
        }
        _inked.Clear();
        // Colours are read after the label's Init has set them and before the first redraw can
        // replace them with the collectable ink.
        if (labelBox != null)
            foreach (var g in Graphics(labelBox)) _inked.Add((g, g.Color));
        quest.OnProgressChanged -= RedrawButtonActive;
        quest.OnProgressChanged += RedrawButtonActive;
        RedrawButtonActive(quest.Progress, quest.AmountToGo);
    }

    // texts and pictures of the label (its soft light stays as it is)
    private static IEnumerable<Graphic> Graphics(Node node)
    {
        foreach (var child in node.Children)
        {
            // The whole subtree of such a node is left out, not only its own graphic.
            if (child.Name == "Glow") continue;
            if (child.GetComponent<Graphic>() is { } g) yield return g;
            foreach (var d in Graphics(child)) yield return d;
        }
    }

    public void Unbind()
    {
        if (_spinner != null)
        {
            _spinner.OnSpinInitiationStarted -= DisableWhileSpinning;
            _spinner.OnSpinFinished -= EnableAfterSpinning;
            _spinner = null;
        }
        if (_quest != null) _quest.OnProgressChanged -= RedrawButtonActive;
        _quest = null;
    }

    public bool Interactable => twoStateButton?.Interactable ?? false;

    public void SetInteractable(bool interactable) => twoStateButton?.SetInteractable(interactable);

    public void RedrawButtonActive(float newProgress, float requireToGo)
    {
        // Reaching the target is enough: 3 of 3 is collectable, 2 of 3 is not.
        bool collectable = newProgress >= requireToGo;
        if (twoStateButton != null) twoStateButton.CanCollectReward = collectable;
        foreach (var (g, c) in _inked)
            if (!g.IsDestroyed) g.Color = collectable ? new Color(collectableInk.R, collectableInk.G, collectableInk.B, c.A) : c;
    }

    public void DisableWhileSpinning() => SetInteractable(false);

    public void EnableAfterSpinning() => SetInteractable(true);
}
