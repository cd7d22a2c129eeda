namespace Gravelhorn;

public partial class PlayerCharacter
{
    /// <summary>The sleep in progress: the meters recover at its hourly rates while <c>is_sleep</c> is set.</summary>
    public ActionSleep? sleep_target;
}
