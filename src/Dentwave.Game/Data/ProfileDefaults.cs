using System.Globalization;
using Dentwave.Engine.Core;

namespace Dentwave.Game.Data;

/// <summary>The values written for keys that are absent; keys not listed here default to 0.</summary>
public static class ProfileDefaults
{
    public const float CameraDistance = 800f;
    public const float MusicVolume = 0.02f;
    public const float HitPoints = 100f;

    public const int PlayerNumberMin = 10000;
    /// <summary>Exclusive: the names run from Player10000 to Player99998.</summary>
    public const int PlayerNumberEnd = 99999;

    /// <summary>A fresh player's nick name: "Player" and a five-digit number.</summary>
    public static string NewPlayerName(GameRandom random) =>
        "Player" + random.Range(PlayerNumberMin, PlayerNumberEnd).ToString(CultureInfo.InvariantCulture);

    /// <summary>Item 0 of every tuning type comes installed.</summary>
    public static int TuningItemOpen(int item) => item == 0 ? 1 : 0;
}
