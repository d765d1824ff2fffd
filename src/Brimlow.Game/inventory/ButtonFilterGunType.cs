using Brimlow.Catalogue;

namespace Brimlow.Inventory;

/// <summary>Narrows the list to a group of item types. Its list of names is built once and reused, so only the
/// button that set the filter lights up.</summary>
public sealed class ButtonFilterGunType : ButtonFilterFetchable
{
    public List<ItemType> bindItemTypes = new();

    private List<string>? _typeNames;

    public List<string> TypeNames => _typeNames ??= bindItemTypes.ConvertAll(t => t.name);

    public override bool Matches(ItemSkinned proto) =>
        proto.item_model?.type?.name is { } t && TypeNames.Contains(t);

    protected override void Awake()
    {
        base.Awake();
        var f = Filter;
        if (f != null) f.OnFilterItemTypes += types => button?.SetSelected(ReferenceEquals(types, TypeNames));
    }

    public override void Press() => Filter?.FilterByItemType(TypeNames);
}
