using Dentwave.Engine.Core;

namespace Dentwave.Game.Dev;

/// <summary>
/// The fault drill ("--scene faultdrill"): a scene whose builder breaks halfway on purpose, to see what a player meets
/// when a scene fails (the way back to the garage and its notice) and that a run with a fault ends with exit code 1.
/// </summary>
public static class FaultDrill
{
    public const string Name = "faultdrill";

    public static void Build(Scene scene)
    {
        scene.Create("HalfBuilt");
        throw new InvalidOperationException("the fault drill breaks its scene on purpose");
    }
}
