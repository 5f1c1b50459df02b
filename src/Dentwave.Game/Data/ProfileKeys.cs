using System.Globalization;

namespace Dentwave.Game.Data;

/// <summary>
/// Every key of the player profile, exactly as stored. Scenes hand state to each other only through these,
/// so a key is never spelled out anywhere else.
/// </summary>
public static class ProfileKeys
{
    public const string PlayerMoney = "playerMoney";
    public const string CurrentVehicleIndex = "currentVehicleIndex";
    public const string TrackProgress = "trackProgress";
    public const string MenuIndex = "menuIndex";
    public const string PlayerName = "playerName";
    public const string TrackIndex = "trackIndex";
    public const string Gametype = "gametype";
    public const string IsMultiplayer = "isMultiplayer";
    public const string CarIndex = "carIndex";

    // The career keys are read by the race controller but written by nothing yet, so they read 0.
    public const string IsCarrier = "isCarrier";
    public const string CurrentCarrierDivision = "currentCarrierDivision";
    public const string CurrentCarrierRace = "currentCarrierRace";

    // One value shared by all cars.
    public const string FuelCount = "fuelCount";
    public const string HitPoints = "hitPoints";

    public const string QualityLevel = "qualityLevel";
    public const string Controller = "controller";
    public const string CameraDistance = "cameraDistance";
    public const string Particles = "particles";
    public const string Postprocess = "postprocess";
    public const string MusicVolume = "musicVolume";

    /// <summary>"car{N}open": whether car N of the catalogue is owned. Car 0 has no key (it is always in the garage),
    /// so N starts at 1.</summary>
    public static string CarOpen(int carIndex)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(carIndex, 1);
        return "car" + carIndex.ToString(CultureInfo.InvariantCulture) + "open";
    }

    /// <summary>"{carName}{typeName}{i}isOpen": whether item i of a tuning type is the one installed. Joined with no
    /// separator, so cars sharing a carName share their tuning.</summary>
    public static string TuningItemOpen(string carName, string typeName, int item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(item);
        return carName + typeName + item.ToString(CultureInfo.InvariantCulture) + "isOpen";
    }

    /// <summary>A link button remembers that its link was opened under its own gameName text.</summary>
    public static string LinkOpened(string gameName) => gameName;
}
