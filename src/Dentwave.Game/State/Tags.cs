namespace Dentwave.Game.State;

/// <summary>The tags the game's rules test, in one place.</summary>
public static class Tags
{
    /// <summary>The local player's car, and every car's second probe object.</summary>
    public const string Player = "Player";
    public const string Police = "Police";
    /// <summary>Whatever the police chase besides the player.</summary>
    public const string Criminal = "Criminal";
    public const string Mud = "mud";
    public const string Repair = "repairTrigger";
}
