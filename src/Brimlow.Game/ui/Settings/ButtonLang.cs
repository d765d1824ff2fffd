using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI.Settings;

/// <summary>One entry of the language popup.</summary>
public sealed class ButtonLang : Behaviour
{
    public Label? textLang;

    /// <summary>Shown on the entry of the language in use (optional).</summary>
    public Node? markCurrent;

    private Action<string>? _onSelected;
    private string _langKey = string.Empty;

    public string LangKey => _langKey;

    /// <summary>Whether this entry is the language in use.</summary>
    public bool IsCurrent { get; private set; }

    public void Init(LangEntry entry, Action<string> onSelected)
    {
        _langKey = entry.Key;
        _onSelected = onSelected;
        if (textLang != null) textLang.Text = entry.Name;
        IsCurrent = string.Equals(entry.Key, Localization.Current.CurrentLanguage, StringComparison.Ordinal);
        markCurrent?.SetActive(IsCurrent);
    }

    /// <summary>Bound to the entry's tap.</summary>
    public void Select()
    {
        if (_onSelected == null)
        {
            Log.Warning("Language button " + _langKey + " was not initialised. Skip");
            return;
        }
        _onSelected(_langKey);
    }
}
