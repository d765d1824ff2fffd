using Brimlow.Engine;

namespace Brimlow.Core;

/// <summary>
/// The live behaviours of one kind in one game (the enabled tabs, the shown popups, the loaded cells), kept on the
/// game's host so two games in one process never see each other's. A behaviour takes its list once, while it is in
/// a running scene, and keeps it for its disable and destroy calls.
/// </summary>
public sealed class LiveList<T> : List<T> where T : class
{
}
