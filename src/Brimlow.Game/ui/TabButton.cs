using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A bottom tab. Enabled tabs sit in <see cref="allTabButtons"/> and follow <see cref="Page.OnPageEnabled"/>, so
/// the tab of the shown page is drawn selected whether a tab or a shortcut switched to it.
/// </summary>
public class TabButton : Behaviour
{
    /// <summary>The tabs that are enabled now.</summary>
    public static readonly List<TabButton> allTabButtons = new();

    public Page tabPage = null!;

    /// <summary>Set on one tab: it selects itself when the scene starts, so its page is shown first.</summary>
    public bool isDefaultActivated;

    public Image buttonBox = null!;
    public Image buttonOutline = null!;

    private Button? _button;

    protected override void Awake()
    {
        _button = Node.GetComponent<Button>();
        if (_button != null) _button.OnClick += SelectButton;
    }

    protected override void OnEnable()
    {
        allTabButtons.Add(this);
        Page.OnPageEnabled += SelectButtonByPage;
    }

    protected override void OnDisable()
    {
        allTabButtons.Remove(this);
        Page.OnPageEnabled -= SelectButtonByPage;
    }

    protected override void Start()
    {
        if (isDefaultActivated) SelectButton();
    }

    protected override void OnDestroy()
    {
        if (_button != null) _button.OnClick -= SelectButton;
    }

    public void SelectButton()
    {
        // A copy: a tab's handlers may enable or disable tabs.
        foreach (var b in allTabButtons.ToArray()) b.SetSelected(b == this);
        PageNavigator.instance?.EnablePage(tabPage);
    }

    public virtual void SetSelected(bool isSelected)
    {
        var c = new Color(1f, 1f, 1f, isSelected ? 1f : 0f);
        buttonBox.Color = c;
        buttonOutline.Color = c;
        if (_button != null) _button.IsSelectedTab = isSelected;
    }

    public void SelectButtonByPage(Page targetPage) => SetSelected(targetPage == tabPage);
}
