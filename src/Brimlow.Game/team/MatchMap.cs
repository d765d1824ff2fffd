/*
 * Shows a battle map's name and picture, keeping the node hidden until the picture arrives.
 * ShowWithMap looks the map up in AssetStorage and starts the load; _shown holds the wanted name,
 * or "" after Hide.
 */
using Brimlow.Catalogue;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Team;

/// <summary>The map picture and name of the match; hidden for an unknown map.</summary>
public sealed class MatchMap : Behaviour
{
    public Image? icon;
    public Label? textName;

    private string _shown = "";

    public bool IsShown => Node.ActiveSelf;

    public void ShowWithMap(string? name)
    {
        var storage = AssetStorage.instance;
        if (string.IsNullOrWhiteSpace(name) || storage == null || !storage.BattleMaps.TryGetValue(name, out var record))
        {
            Hide();
            return;
        }
        _shown = record.name;
        if (textName != null) textName.Text = record.name;
        Node.SetActive(false);
        var wanted = record.name;
        IconLoader.LoadAssetAsyncIfValid(Node.Host, record.refIcon, sprite =>
        {
            // Drops a late picture: if map B was asked for, or Hide ran, while A was loading,
            // _shown no longer equals A.
            if (Node.IsDestroyed || _shown != wanted) return;
            if (icon != null) icon.Sprite = sprite;
            Node.SetActive(true);
        });
    }

    public void Hide()
    {
        _shown = "";
        Node.SetActive(false);
    }
}
