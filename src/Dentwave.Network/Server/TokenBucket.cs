namespace Dentwave.Network.Server;

/// <summary>A rate limit: tokens refill at a steady rate up to a burst; each request takes one.</summary>
sealed class TokenBucket
{
    readonly double rate, burst;
    double tokens, updatedAt;

    public TokenBucket(RateLimit limit, double now)
    {
        rate = limit.PerSecond;
        burst = Math.Max(1, limit.Burst);
        tokens = burst;
        updatedAt = now;
    }

    public bool Take(double now)
    {
        tokens = Math.Min(burst, tokens + (now - updatedAt) * rate);
        updatedAt = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }
}
