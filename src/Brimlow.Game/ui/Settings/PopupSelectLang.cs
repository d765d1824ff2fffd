using Brimlow.Core;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.UI.Settings;

/// <summary>One language on offer: the localisation service's language key and the name shown for it.</summary>
public readonly record struct LangEntry(string Key, string Name);

/// <summary>The language popup: a freshly built list of language buttons each time it opens.</summary>
public sealed class PopupSelectLang : BaseSingletonBehaviour<PopupSelectLang>
{
    /// <summary>The list's container; its children are replaced on every <see cref="Appear"/>.</summary>
    public Node? langContainer;

    /// <summary>Makes one language button (the template).</summary>
    public Func<ButtonLang>? buttonLangTemplate;

    private PopupBase? _popupBase;

    private PopupBase? PopupBase => _popupBase ??= GetComponent<PopupBase>();

    /// <summary>Lists <paramref name="availableLangs"/> in their order and shows the popup; choosing one calls
    /// <paramref name="onSelect"/> with its key and closes the popup.</summary>
    public void Appear(IReadOnlyList<LangEntry> availableLangs, Action<string> onSelect)
    {
        if (langContainer == null || buttonLangTemplate == null || PopupBase == null)
        {
            Log.Warning("PopupSelectLang is not wired (container, template or popup missing). Skip");
            return;
        }
        var children = langContainer.Children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].Destroy();

        void Handler(string key)
        {
            onSelect(key);
            Disappear();
        }

        // the language in use answers first: Enter keeps it, the arrows go to the others
        PopupBase.answer = null;
        foreach (var entry in availableLangs)
        {
            var button = buttonLangTemplate();
            button.Node.SetParent(langContainer);
            button.Init(entry, Handler);
            if (button.IsCurrent || PopupBase.answer == null) PopupBase.answer = button.GetComponent<Button>() ?? PopupBase.answer;
        }
        PopupBase.Appear();
    }

    public void Disappear() => PopupBase?.Disappear();

    /// <summary>Whether the popup is shown (and not closing).</summary>
    public bool IsShown => PopupBase is { } p && p.IsVisible() && !p.IsClosing;
}
