namespace Dentwave.Network.Client;

/// <summary>
/// How long to wait before the next connection attempt after failed ones: about 1, 2, 4, 8 s, then about 15 s,
/// each with some jitter so that many clients of a fallen server do not come back in step.
/// </summary>
public sealed class ReconnectPolicy
{
    public double FirstDelay { get; init; } = 1.0;
    public double MaxDelay { get; init; } = 15.0;
    /// <summary>Each delay is scaled by a random factor in [1 − Jitter, 1 + Jitter].</summary>
    public double Jitter { get; init; } = 0.2;

    /// <summary>Seconds to wait after the given number of failed attempts in a row (0 failures: none).</summary>
    public double DelayAfter(int failures, Random random)
    {
        if (failures <= 0) return 0;
        var delay = Math.Min(MaxDelay, FirstDelay * Math.Pow(2, Math.Min(failures - 1, 30)));
        return delay * (1 + Jitter * (2 * random.NextDouble() - 1));
    }
}
