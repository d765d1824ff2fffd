using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Scene;
using Brimlow.Team;
using Brimlow.UI;
using Brimlow.UI.Settings;

using static Brimlow.UI.UiKit;

namespace Brimlow.Dev;

/// <summary>
/// The developer panel: a hidden full-screen panel over the pages with the money, fastspins and rank inputs and the
/// quest, match, banner-margin, save, reset, test-error, crate-simulation, item, knife-drop and money buttons, opened from the "Developer" row of the settings page or with F1. Both exist
/// in developer builds only: <see cref="DevActiveSwitcher"/> switches them off in a release build. Its texts are
/// for developers and stay in English.
/// </summary>
public sealed class DevFeature : IGameFeature
{
    public void Build(SceneSlots ctx)
    {
        var panel = DevPanelView.Build(ctx.Canvas, out var closeButton);
        var targets = new List<Node> { panel.Node };

        var row = ctx.Settings.Row(SettingsSection.Developer, SettingsOrder.DevPanel, nameof(ButtonOpenDev), "tab_settings", "Settings/DevPanel", "Settings/DevPanelHint");
        AddChevron(row.Value);
        var opener = row.Node.AddComponent<ButtonOpenDev>();
        row.Button.OnClick += opener.SwitchDevPanel;
        AddClickSound(row.Node);
        targets.Add(ctx.Settings.Section(SettingsSection.Developer));
        opener.devCanvasHideable = panel;
        closeButton.OnClick += opener.SwitchDevPanel;
        panel.onEscape = opener.SwitchDevPanel;

        // The instant match plays on the team page's own match panels, found by their type under that page.
        var instant = panel.Node.GetComponentInChildren<DevButtonPlayInstantMatch>(includeInactive: true)!;
        instant.playing = ctx.Page(PageId.Team).Node.GetComponentInChildren<MatchStatePlaying>(includeInactive: true);
        instant.finished = ctx.Page(PageId.Team).Node.GetComponentInChildren<MatchStateFinished>(includeInactive: true);

        // The knife drop shows on the crate page's own popup.
        panel.Node.GetComponentInChildren<DevButtonShowKnifeDrop>(includeInactive: true)!.popupManager =
            ctx.Page(PageId.Crates).Node.GetComponent<PopupManagerCaseShop>();

        ctx.AddService<DevActiveSwitcher>().targetsToManage = targets;
    }
}
