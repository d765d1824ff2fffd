using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI;

/// <summary>
/// A bottom tab. Enabled tabs sit in their game's <see cref="LiveList{T}"/> and follow <see cref="PageEvents.PageEnabled"/>, so
/// the tab of the shown page is drawn selected whether a tab or a shortcut switched to it.
/// </summary>
public class TabButton : Behaviour
{
    public Page tabPage = null!;

    /// <summary>Set on one tab: it selects itself when the scene starts, so its page is shown first.</summary>
    public bool isDefaultActivated;

    public Image buttonBox = null!;
    public Image buttonOutline = null!;

    /// <summary>The tab's icon, for the marks and animations other features put on the tab.</summary>
    public Image icon = null!;

    private Button? _button;
    private LiveList<TabButton>? _allTabButtons;
    private PageEvents? _pageEvents;

    /// <summary>The tabs of <paramref name="host"/>'s game that are enabled now.</summary>
    public static IReadOnlyList<TabButton> AllIn(EngineHost host) => host.Game.Live<TabButton>();

    protected override void Awake()
    {
        _allTabButtons = Host.Game.Live<TabButton>();
        _pageEvents = Host.Game.PageEvents;
        _button = Node.GetComponent<Button>();
        if (_button != null) _button.OnClick += SelectButton;
    }

    protected override void OnEnable()
    {
        _allTabButtons!.Add(this);
        _pageEvents!.PageEnabled += SelectButtonByPage;
    }

    protected override void OnDisable()
    {
        _allTabButtons!.Remove(this);
        _pageEvents!.PageEnabled -= SelectButtonByPage;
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
        if (_allTabButtons != null)
            foreach (var b in _allTabButtons.ToArray()) b.SetSelected(b == this);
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
