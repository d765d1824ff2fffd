using Brimlow.Engine.UI;
using Brimlow.Scene;
using Brimlow.UI;
using Brimlow.UI.Settings;

using static Brimlow.UI.UiKit;

namespace Brimlow.Cloud;

/// <summary>
/// The cloud backup: the account manager and backup services, the cloud save popup with the sign-in box at its
/// top (login, password, display name for a new account; or the signed-in player's photo and name), the local and
/// cloud summaries side by side, the status line and the backup and restore buttons; and the "Cloud save" row of
/// the settings page that opens it.
/// </summary>
public sealed class CloudFeature : IGameFeature
{
    public void Build(SceneSlots ctx)
    {
        ctx.AddService<CloudAccountManager>();
        ctx.AddService<CloudBackup>();

        CloudSavePopupView.Build(ctx.PopupLayer);
        CloudLandscape.Build(ctx.PopupLayer);
        SaveDamagePopupView.Build(ctx.PopupLayer);

        var row = ctx.Settings.Row(SettingsSection.More, SettingsOrder.CloudSave, nameof(ButtonShowCloudSavePopup), "cloud", "Settings/CloudSave", "Settings/CloudSaveHint");
        row.Icon.Color = Color.FromHex("#7FC8FF");
        AddChevron(row.Value);
        var show = row.Node.AddComponent<ButtonShowCloudSavePopup>();
        row.Button.OnClick += show.ShowPopup;
        AddClickSound(row.Node);
    }
}
