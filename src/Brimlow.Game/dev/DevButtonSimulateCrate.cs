using System.Diagnostics;
using System.Globalization;
using Brimlow.Catalogue;
using Brimlow.Core;
using Brimlow.Crates;
using Brimlow.Engine;
using Brimlow.Engine.UI;

namespace Brimlow.Dev;

/// <summary>
/// Opens the crate selected in the shop (the shop's first crate when none is) a million times without charging
/// anything, on a worker thread, then logs "{count} | {tier}" per tier and "Money {sum}" and shows the same lines in
/// the panel. Nothing is charged, the luck charge stays, and no record changes, so nothing is saved either.
/// </summary>
public sealed class DevButtonSimulateCrate : Behaviour
{
    public Label? textStatus;
    /// <summary>Where the tier counts and the money sum are shown.</summary>
    public Label? textResult;
    public int openings = CrateSimulation.DEFAULT_OPENINGS;

    private bool _running;
    private CancellationTokenSource? _cancel;

    public bool IsRunning => _running;

    /// <summary>The last finished run (for tests and the panel).</summary>
    public CrateSimulationResult? LastResult { get; private set; }
    public CaseBase? LastCrate { get; private set; }

    public void SimulateCrate()
    {
        if (_running)
        {
            Report("A simulation is still running");
            return;
        }
        var crate = PickCrate();
        var generator = ProbabilityGenerator.instance;
        if (crate == null || generator == null)
        {
            Report(crate == null ? "No crate to simulate" : "No rarity roll to simulate with");
            return;
        }
        CrateSimulationPlan plan;
        try
        {
            plan = CrateSimulationPlan.Make(crate, generator);
        }
        catch (InvalidOperationException e)
        {
            Report("Cannot simulate crate " + crate.name + ": " + e.Message);
            return;
        }
        _running = true;
        _cancel = new CancellationTokenSource();
        var token = _cancel.Token;
        var queue = Host.Queue;
        int n = openings;
        Report(string.Format(CultureInfo.InvariantCulture, "Simulating {0:N0} openings of {1}...", n, crate.name));
        if (textResult != null) textResult.Text = "";
        var watch = Stopwatch.StartNew();
        Task.Run(() =>
        {
            try
            {
                var result = plan.Run(n, new SystemRandomSource(), cancel: token);
                queue.Post(() => Finish(crate, result, watch.Elapsed, null));
            }
            catch (Exception e)
            {
                queue.Post(() => Finish(crate, null, watch.Elapsed, e));
            }
        }, token);
    }

    /// <summary>The crate the shop has selected, else the first the shop lists.</summary>
    private static CaseBase? PickCrate()
    {
        if (CrateShopUI.instance?.SelectedItem?.CrateScriptable is { } selected) return selected;
        var storage = AssetStorage.instance;
        if (storage is not { IsLoaded: true }) return null;
        var order = CrateShopUI.ShopOrder(storage.CasesBase.Values);
        return order.Count > 0 ? order[0] : null;
    }

    private void Finish(CaseBase crate, CrateSimulationResult? result, TimeSpan took, Exception? error)
    {
        _running = false;
        _cancel?.Dispose();
        _cancel = null;
        if (error != null)
        {
            Log.Err("Crate simulation of " + crate.name + " failed: " + error);
            if (!IsDestroyed) Report("Simulation failed: " + error.Message);
            return;
        }
        LastResult = result;
        LastCrate = crate;
        CrateSimulation.LogResult(result!);
        if (IsDestroyed) return;
        Report(string.Format(CultureInfo.InvariantCulture, "{0}: {1:N0} openings in {2:0.00} s", crate.name, result!.Openings, took.TotalSeconds));
        if (textResult != null) textResult.Text = TwoToALine(CrateSimulation.ResultLines(result));
    }

    // The logged lines, two to a row so a crate's tiers and the money fit under the buttons.
    private static string TwoToALine(List<string> lines)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Count; i += 2)
        {
            if (i > 0) text.Append('\n');
            text.Append(lines[i]);
            if (i + 1 < lines.Count) text.Append("        ").Append(lines[i + 1]);
        }
        return text.ToString();
    }

    protected override void OnDestroy() => _cancel?.Cancel();

    private void Report(string text)
    {
        Log.Info("Dev: " + text);
        if (textStatus != null) textStatus.Text = text;
    }
}
