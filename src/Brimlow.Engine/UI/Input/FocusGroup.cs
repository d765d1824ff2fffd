namespace Brimlow.Engine.UI;

/// <summary>Directions the arrows (and the D-pad) move the focus in, as flags.</summary>
[Flags]
public enum FocusDirections
{
    None = 0, Up = 1, Down = 2, Left = 4, Right = 8,
    All = Up | Down | Left | Right,
}

/// <summary>
/// Keeps the controls under its node together for the keyboard and gamepad focus: Tab walks a group's controls in
/// reading order before it goes on to the next group (groups by <see cref="Order"/>, then by where their first
/// control stands; controls outside every group count as one group of order 0), and an arrow stays inside the
/// focused control's group while the group has a control that way. Only then does it leave, for a control that lies
/// wholly past the group's controls in that direction, and into a group only by one of its <see cref="EnterBy"/>
/// directions (a side rail is entered by moving towards it, not by every arrow that runs past it). A control
/// belongs to the nearest enabled group above it.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    /// <summary>Where the group comes in Tab order; equal orders go by position.</summary>
    public int Order { get; set; }

    /// <summary>The arrows that may move the focus into the group from a control outside it.</summary>
    public FocusDirections EnterBy { get; set; } = FocusDirections.All;

    /// <summary>The enabled group a node's controls belong to, or null.</summary>
    public static FocusGroup? Of(Node node)
    {
        for (var p = node; p != null; p = p.Parent)
        {
            var list = p.Behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is FocusGroup { Enabled: true } g) return g;
        }
        return null;
    }
}
