namespace Brimlow.Engine.UI;

/// <summary>
/// Fades and switches input for a subtree. Nested groups multiply their alphas; a group that is
/// not interactable (or that does not block raycasts) says so for everything below it.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;
    private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            Node?.MarkDrawDirty();
        }
    }

    /// <summary>When false, buttons and other widgets below do not react (they still catch the pointer).</summary>
    public bool Interactable { get => _interactable; set { if (_interactable != value) { _interactable = value; GroupChanged(); } } }

    /// <summary>When false, nothing below catches the pointer: input passes through to what lies beneath.</summary>
    public bool BlocksRaycasts { get => _blocksRaycasts; set { if (_blocksRaycasts != value) { _blocksRaycasts = value; GroupChanged(); } } }

    /// <summary>Stops the multiplication with groups above.</summary>
    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (_ignoreParentGroups != value) { _ignoreParentGroups = value; GroupChanged(); } } }

    /// <summary>The alpha after multiplying with the enabled groups above (up to one that ignores its parents).</summary>
    public float EffectiveAlpha
    {
        get
        {
            GetState(Node, out float a, out _, out _);
            return a;
        }
    }

    /// <summary>
    /// True when something of this group can be seen: the node is active, its canvases are enabled
    /// and the effective alpha is above zero.
    /// </summary>
    public bool IsEffectivelyVisible => Node is { ActiveInHierarchy: true } && UiSystem.IsCanvasChainEnabled(Node) && EffectiveAlpha > 0f;

    /// <summary>The combined alpha, interactable and blocks-raycasts state of the groups at and above a node.</summary>
    public static void GetState(Node node, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var n = node; n != null; n = n.Parent)
        {
            var g = n._canvasGroup;
            if (g == null || !g.Enabled || g.IsDestroyed) continue;
            alpha *= g._alpha;
            interactable &= g._interactable;
            blocksRaycasts &= g._blocksRaycasts;
            if (g._ignoreParentGroups) break;
        }
    }

    protected override void OnEnable() => GroupChanged();
    protected override void OnDisable() => GroupChanged();

    private void GroupChanged()
    {
        if (Node == null) return;
        Node.MarkDrawDirty();
        Selectable.NotifyGroupChanged(Node);
    }
}
