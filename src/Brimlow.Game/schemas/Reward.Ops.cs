using Brimlow.Catalogue;
using Brimlow.Core;

// The live operations of the generated Quest and Reward records live in their namespace.
namespace Brimlow.Schemas;

public sealed partial class Reward
{
    /// <summary>The catalogue reward record named by <c>protoName</c>, or null (logged).</summary>
    public Catalogue.Reward? Proto()
    {
        var storage = AssetStorage.instance;
        if (storage != null && storage.Rewards.TryGetValue(ProtoName ?? string.Empty, out var proto)) return proto;
        Log.Err("No reward " + (ProtoName ?? string.Empty) + " in the catalogue");
        return null;
    }
}
