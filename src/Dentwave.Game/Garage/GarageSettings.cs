namespace Dentwave.Game.Garage;

/// <summary>Start-up settings of the garage scene, put in the runtime's services by the executable.</summary>
public sealed class GarageSettings
{
    /// <summary>Money added to the stored money when the garage opens (for testing; 0 in a normal game).</summary>
    public int TestMoney { get; init; }
}
