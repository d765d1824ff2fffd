/*
 * Builds the popup's node tree in portrait layout, then adds CloudSavePopup to its root and hands
 * it the controls, the row factories and the click handlers. It loads no data: the columns stay
 * unfilled and the main buttons disabled until the popup's own Redraw runs. Controls come first,
 * the component next, its fields after that, and the clicks last. The history and question panels
 * are made after the ordinary controls, over which they lie.
 */
using System.Numerics;
using Brimlow.Engine;
using Brimlow.Engine.UI;
using Brimlow.Progression;
using Brimlow.UI;

using static Brimlow.UI.UiKit;

namespace Brimlow.Cloud;

/// <summary>The cloud save popup: title, the sign-in box, the local and cloud summaries, the undo line, the status
/// line, the history and undo buttons (a Cancel in their place while a transfer runs), the backup and restore
/// buttons, the history panel and the question panel over them.</summary>
internal static class CloudSavePopupView
{
    /// <summary>
    /// CloudLandscape finds the panel by this name and the columns by "Columns", so renaming either
    /// breaks the wide layout.
    /// </summary>
    private const string CLOUD_POPUP = "CloudSavePopup";
    private const float CloudPanelWidth = 980f, CloudPanelHeight = 1800f;

    public static void Build(Node layer)
    {
        var p = UiKit.CreatePopup(layer, CLOUD_POPUP, new Vector2(CloudPanelWidth, CloudPanelHeight), sortOrder: 20);
        var panel = p.Panel;

        var title = UiKit.Place(panel, "Title", new Vector2(0.5f, 1f), new Vector2(0, -36), new Vector2(700, 90), new Vector2(0.5f, 1f));
        LocalizedText.On(UiKit.AddLabel(title, "", 54, UiTheme.Text, bold: true), "CloudSave/Title", upperCase: true);
        var closeButton = UiKit.AddCloseButton(panel);
        var close = closeButton.Node;

        CloudSignInView.Build(panel);

        // the two summary columns
        var columns = UiKit.Place(panel, "Columns", new Vector2(0.5f, 1f), new Vector2(0, -700), new Vector2(CloudSummaryView.CloudColumnWidth * 2 + 40, 620), new Vector2(0.5f, 1f));
        // Each column hangs from its own upper corner of a box two column widths plus 40 wide,
        // which leaves a gap of 40 between them.
        var local = CloudSummaryView.BuildColumn(columns, "ColumnLocal", new Vector2(0f, 1f), "CloudSave/Local");
        var cloud = CloudSummaryView.BuildColumn(columns, "ColumnCloud", new Vector2(1f, 1f), "CloudSave/Cloud");

        var undoInfo = UiKit.Place(panel, "TextUndoInfo", new Vector2(0.5f, 0f), new Vector2(0, 410), new Vector2(900, 66), new Vector2(0.5f, 0f));
        var undoInfoLabel = UiKit.AddLabel(undoInfo, "", 26, UiTheme.TextDim);
        undoInfoLabel.Wrap = true;

        var status = UiKit.Place(panel, "TextSyncStatus", new Vector2(0.5f, 0f), new Vector2(0, 296), new Vector2(900, 110), new Vector2(0.5f, 0f));
        var statusLabel = UiKit.AddLabel(status, "", 32, UiTheme.Text);
        statusLabel.Wrap = true;

        var history = UiKit.Place(panel, "ButtonHistory", new Vector2(0f, 0f), new Vector2(50, 190), new Vector2(420, 90), new Vector2(0f, 0f));
        var historyButton = CloudHistoryView.SecondaryButton(history, 32);
        UiKit.Loc(historyButton, "CloudSave/History");
        var undo = UiKit.Place(panel, "ButtonUndo", new Vector2(1f, 0f), new Vector2(-50, 190), new Vector2(420, 90), new Vector2(1f, 0f));
        var undoButton = CloudHistoryView.SecondaryButton(undo, 30);
        UiKit.Loc(undoButton, "CloudSave/Undo");
        // Centred, it spans 280 to 700 of the panel's 980 and so overlaps History (50 to 470) and
        // Undo (510 to 930); SetBusy must never show it together with them.
        var cancelTransfer = UiKit.Place(panel, "ButtonCancelTransfer", new Vector2(0.5f, 0f), new Vector2(0, 190), new Vector2(420, 90), new Vector2(0.5f, 0f));
        var cancelTransferButton = CloudHistoryView.SecondaryButton(cancelTransfer, 34);
        UiKit.Loc(cancelTransferButton, "CloudSave/CancelTransfer");
        // Both start hidden: SetBusy shows Cancel during a transfer, and RedrawUndo shows Undo
        // once a kept copy is found.
        cancelTransfer.SetActive(false);
        undo.SetActive(false);

        var save = UiKit.Place(panel, "ButtonSave", new Vector2(0f, 0f), new Vector2(50, 50), new Vector2(420, 120), new Vector2(0f, 0f));
        var saveButton = UiKit.AddButton(save, "", 40);
        LocalizedText.On(save.Find("Label")!.GetComponent<Label>()!, "CloudSave/Save", upperCase: true);
        var load = UiKit.Place(panel, "ButtonLoad", new Vector2(1f, 0f), new Vector2(-50, 50), new Vector2(420, 120), new Vector2(1f, 0f));
        var loadButton = UiKit.AddButton(load, "", 40, "#5AA9E6", "#2F7FC0");
        LocalizedText.On(load.Find("Label")!.GetComponent<Label>()!, "CloudSave/Load", upperCase: true);

        // Goes on the popup's root because Awake looks for PopupBase on its own node. Awake must
        // not use the fields below, which are set only after this call.
        var popup = p.Root.AddComponent<CloudSavePopup>();
        popup.boxSaveLocalFields = local;
        popup.boxSaveCloudFields = cloud;
        popup.rowTemplate = CloudSummaryView.MakeCloudField;
        popup.emptyTemplate = CloudSummaryView.MakeCloudEmpty;
        popup.buttonSave = saveButton;
        popup.buttonLoad = loadButton;
        popup.syncLoadStatus = statusLabel;
        popup.buttonHistory = historyButton;
        popup.buttonUndo = undoButton;
        popup.buttonCancelTransfer = cancelTransferButton;
        popup.textUndoInfo = undoInfoLabel;
        var (historyPanel, historyRows, historyStatus, historyBack) = CloudHistoryView.Build(panel);
        popup.panelHistory = historyPanel;
        popup.boxHistoryRows = historyRows;
        popup.textHistoryStatus = historyStatus;
        popup.historyRowTemplate = CloudHistoryView.MakeRow;
        // Made after the history panel so that it lies above it: a restore from a history row asks
        // while that panel is still open.
        popup.question = CloudHistoryView.BuildQuestion(panel);
        // Works through the fields set above and skips null ones, so it would do nothing if called
        // before they are assigned.
        popup.SetCanSaveLoad(false, false);
        saveButton.OnClick += popup.StartSave;
        // Binds the overload without a parameter, the newest backup; history rows use the one that
        // takes a generation.
        loadButton.OnClick += popup.StartLoad;
        historyButton.OnClick += popup.ShowHistory;
        historyBack.OnClick += popup.HideHistory;
        undoButton.OnClick += popup.StartUndo;
        cancelTransferButton.OnClick += popup.CancelTransfer;
        closeButton.OnClick += popup.Hide;
        foreach (var n in new[] { close, save, load, history, undo, cancelTransfer, historyBack.Node }) AddClickSound(n);
    }
}
