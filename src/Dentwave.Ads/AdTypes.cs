namespace Dentwave.Ads;

public enum AdFormat { Interstitial, Rewarded }

/// <summary>What a load asks the network for; the default settings are all the game uses.</summary>
public sealed class AdRequest
{
    public static AdRequest Default { get; } = new();
}

/// <summary>What a watched rewarded ad earns, as the network names it.</summary>
public readonly record struct AdReward(string Type, int Amount);

/// <summary>One ad unit of the configuration: its id, what it shows and the source that fills it.</summary>
public sealed record AdUnit(string Id, AdFormat Format, string Source);

/// <summary>A data file of the ad service that cannot be used, with the file and the field at fault.</summary>
public sealed class AdConfigException(string message) : Exception(message);
