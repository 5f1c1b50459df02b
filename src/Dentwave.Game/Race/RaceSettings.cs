namespace Dentwave.Game.Race;

/// <summary>Start-up settings of the race scenes, put in the runtime's services by the executable.</summary>
public sealed class RaceSettings
{
    /// <summary>When positive, the player's car starts a track race with this many hit points (for testing).</summary>
    public float TestHitPoints { get; init; }
}
