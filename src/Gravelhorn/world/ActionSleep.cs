using Gravelhorn.Engine;

namespace Gravelhorn;

/// <summary>Sleeping in a bed: the game runs faster and the meters recover at these hourly rates.</summary>
public class ActionSleep : SAction
{
    public float sleep_hp_hour;
    public float sleep_hunger_hour;
    public float sleep_thirst_hour;
    public float sleep_hapiness_hour;
    public float sleep_speed_mult = 8f;

    /// <summary>Only a bed, tent or other construction can be slept in.</summary>
    public override void DoAction(PlayerCharacter character, Selectable select)
    {
        if (select.Exists() && ActionTools.IsConstruction(select)) character.Sleep(this);
    }
}
