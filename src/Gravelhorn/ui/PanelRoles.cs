namespace Gravelhorn;

// The roles that panels built on the slot panels play for one player. The player's display finds them among the
// live slot panels by role and player; where no panel plays a role, the calls do nothing.

/// <summary>The crafting panel and its sub-panel.</summary>
public interface ICraftPanel
{
    int PlayerID { get; }
    void Toggle(bool instant);
    void CancelSelection();
    /// <summary>The panel toggled by the craft button and key (the sub-panel answers false).</summary>
    bool IsMainPanel { get; }
}
