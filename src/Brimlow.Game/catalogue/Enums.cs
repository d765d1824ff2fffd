namespace Brimlow.Catalogue;

/// <summary>Wear classes of an owned item.</summary>
public enum SkinnedItemQuality
{
    FactoryNew = 0,
    MinimalWear = 1,
    FieldTested = 2,
    WellWorn = 3,
    BattleScarred = 4,
}

/// <summary>The seven equipment slots of a gangster; the value's name keys the member's equip map.</summary>
public enum GangsterSlotType
{
    Knife = 0,
    Gloves = 1,
    Pistol = 2,
    Rifle = 3,
    Shotgun = 4,
    Smg = 5,
    Sniper = 6,
}
