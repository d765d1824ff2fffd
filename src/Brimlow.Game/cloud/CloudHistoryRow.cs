using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Cloud;

/// <summary>One kept backup in the history list: its date, rank, items and money, and its Restore button.</summary>
public sealed class CloudHistoryRow : Behaviour
{
    public Label? textInfo;
    public Button? buttonRestore;

    public BackupGeneration? Generation { get; private set; }

    public void Init(BackupGeneration generation, string text, Action<BackupGeneration> onRestore)
    {
        Generation = generation;
        if (textInfo != null) textInfo.Text = text;
        if (buttonRestore != null)
        {
            buttonRestore.RemoveAllClickListeners();
            buttonRestore.OnClick += () => onRestore(generation);
        }
    }
}
