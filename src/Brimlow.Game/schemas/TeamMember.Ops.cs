using Brimlow.Catalogue;
using Brimlow.Core;

// The live operations of the generated TeamMember record live in its namespace.
namespace Brimlow.Schemas;

/// <summary>Raised when a member puts an item on or takes one off.</summary>
public delegate void MemberItemHandler(TeamMember member, InventoryItem item);

public sealed partial class TeamMember
{
    /// <summary>Share of the base income an equipped item adds at the bottom and the top of its category's price range.</summary>
    public const float EQUIP_MOD_MAX = 0.35f;
    public const float EQUIP_RATING_FLOOR = 0.3f;

    public event Action? OnXPChanged;
    public event Action<bool>? OnHiredChanged;
    public event MemberItemHandler? OnItemEquip;
    public event MemberItemHandler? OnItemUneqip;

    /// <summary>1 + floor(exp / 200), at most 18 (single precision).</summary>
    public int GetSkillLevel()
    {
        float steps = MathF.Floor(Exp / Config.GANGSTER_XP_FOR_SKILL);
        if (float.IsNaN(steps) || steps < 0f) steps = 0f;
        if (steps >= Config.GANGSTER_RANK_MAX) return Config.GANGSTER_RANK_MAX;
        return Math.Min((int)steps + 1, Config.GANGSTER_RANK_MAX);
    }

    /// <summary>The catalogue skill group of the member's level, or null (logged) when the catalogue lacks it.</summary>
    public SkillGroup? SkillGroupProto()
    {
        string name = SkillGroup.NameOf(GetSkillLevel());
        var storage = AssetStorage.instance;
        if (storage != null && storage.SkillGroups.TryGetValue(name, out var group)) return group;
        Log.Err("No skill group " + name + " in the catalogue");
        return null;
    }

    public float BaseMatchIncome() => SkillGroupProto()?.baseIncome ?? 0f;

    /// <summary>Sum over the equipped items of lerp(0, 0.35, lerp(0.3, 1, linear rating)).</summary>
    public float EquipmentMatchIncomeMod()
    {
        float mod = 0f;
        foreach (var item in equip_.Values)
            mod += Lerp(0f, EQUIP_MOD_MAX, Lerp(EQUIP_RATING_FLOOR, 1f, item.GetLinearRating()));
        return mod;
    }

    public float MatchIncome() => BaseMatchIncome() * (1f + EquipmentMatchIncomeMod());

    /// <summary>Adds experience (negative lowers it), kept within 0 and the largest float, then raises <see cref="OnXPChanged"/>.</summary>
    public void AddXP(float xp)
    {
        float next = Exp + xp;
        Exp = float.IsNaN(next) ? Exp : Math.Clamp(next, 0f, float.MaxValue);
        OnXPChanged?.Invoke();
    }

    public void SetHired(bool hired)
    {
        Hired = hired;
        OnHiredChanged?.Invoke(hired);
    }

    /// <summary>Whether the inventory holds a dearer item for any of the seven slots (all seven are evaluated).</summary>
    public bool HasUpgrades()
    {
        bool any = false;
        foreach (GangsterSlotType slot in Enum.GetValues<GangsterSlotType>())
            any |= InventoryItemExt.HasBetterAlts(slot, GetItemFromSlot(slot.ToString()));
        return any;
    }

    public InventoryItem? GetItemFromSlot(string slotTypeName) =>
        equip_.TryGetValue(slotTypeName, out var item) ? item : null;

    /// <summary>Removes and returns the slot's item (raising <see cref="OnItemUneqip"/>); null when the slot is empty.</summary>
    public InventoryItem? TakeOffEquippedItem(string slotTypeName)
    {
        if (!equip_.TryGetValue(slotTypeName, out var item)) return null;
        equip_.Remove(slotTypeName);
        OnItemUneqip?.Invoke(this, item);
        return item;
    }

    /// <summary>Puts the item into the slot, taking off what was there first (the caller gives that back to the inventory).</summary>
    public void EquipItem(string slotTypeName, InventoryItem item)
    {
        TakeOffEquippedItem(slotTypeName);
        equip_[slotTypeName] = item;
        OnItemEquip?.Invoke(this, item);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
