using Brimlow.Core;

namespace Brimlow.Progression;

/// <summary>A list of actions set up in the scene (animations, sounds, showing an object), run in order.</summary>
public sealed class ReactionList : List<Action>
{
    public void Invoke()
    {
        foreach (var a in this)
        {
            try { a(); }
            catch (Exception e) { Log.Err("Reaction failed: " + e.Message); }
        }
    }
}
