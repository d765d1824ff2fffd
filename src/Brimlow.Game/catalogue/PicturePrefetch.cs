using System.Collections;
using Brimlow.Core;
using Brimlow.Engine;

namespace Brimlow.Catalogue;

/// <summary>
/// Makes the pictures the player is likely to see first before any page asks for them, on the asset loader's
/// workers, a few at a time, in the order they tend to be seen: the crates of the first page and their rank
/// badges, the inventory's first items and the team's equipment (once the records are read), then the loot of
/// the first crates (their preview and the spinner). A later request for one of them is answered from the
/// icon loader's cache, so showing a page only uploads pictures that are already made. A host that wants it
/// (the desktop window) registers an instance as a host service; headless hosts make pictures on request only.
/// </summary>
public sealed class PicturePrefetch
{
    /// <summary>Most pictures made ahead (each is about 200 KB in memory; the rest are made on request).</summary>
    public const int Limit = 160;

    /// <summary>Loads in flight at once, so start-up and the first frames keep most of the processor.</summary>
    public const int InFlight = 3;

    /// <summary>Items of the inventory made ahead (its first screens).</summary>
    private const int InventoryItems = 48;

    /// <summary>Crates whose loot is made ahead.</summary>
    private const int CratesWithLoot = 3;

    /// <summary>The references in the order they are made; the records' part only once they are read.</summary>
    public static List<string> Order(AssetStorage catalogue, StorageService? records)
    {
        var order = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(string? reference)
        {
            if (order.Count < Limit && !string.IsNullOrWhiteSpace(reference) && seen.Add(reference)) order.Add(reference);
        }
        var crates = catalogue.CasesBase.Values.Where(c => !c.hidden).ToList();
        foreach (var c in crates) Add(c.refIcon);
        foreach (var c in crates) Add(c.opensAtRank?.refIcon);
        foreach (var c in crates) if (c is CaseCommunity community) Add(community.refIconUnusual);
        if (records is { IsInited: true })
        {
            var items = catalogue.ItemsSkinned;
            foreach (var member in records.Team.Members)
                foreach (var worn in member.Equip.Values)
                    Add(items.GetValueOrDefault(worn.ProtoName)?.refIcon);
            var owned = records.Inventory.Items;
            for (int i = 0; i < owned.Count && i < InventoryItems; i++)
                Add(items.GetValueOrDefault(owned[owned.Count - 1 - i].ProtoName)?.refIcon); // newest first
        }
        foreach (var c in crates.Take(CratesWithLoot))
            foreach (var item in c.AllGuns) Add(item.refIcon);
        return order;
    }

    /// <summary>Runs as a routine of the catalogue service once the catalogue is loaded.</summary>
    public IEnumerator Run(EngineHost host, AssetStorage catalogue)
    {
        // the records give the inventory's part of the order; wait for them a little, not for ever
        double until = host.RealTime + 5;
        while (StorageService.instance is not { IsInited: true } && host.RealTime < until) yield return null;
        int pending = 0;
        foreach (var reference in Order(catalogue, StorageService.instance))
        {
            while (pending >= InFlight) yield return null;
            if (IconLoader.IsLoaded(host, reference)) continue;
            pending++;
            bool done = false;
            void Finished() { if (!done) { done = true; pending--; } }
            if (!IconLoader.LoadAssetAsyncIfValid(host, reference, _ => Finished())) Finished();
            else
            {
                // a failed load calls nothing back: stop counting it after a while
                double giveUp = host.RealTime + 2;
                host.Routines.Start(WaitOrGiveUp(host, giveUp, () => done, Finished), owner: null);
            }
        }
    }

    private static IEnumerator WaitOrGiveUp(EngineHost host, double until, Func<bool> done, Action giveUp)
    {
        while (!done() && host.RealTime < until) yield return null;
        giveUp();
    }
}
