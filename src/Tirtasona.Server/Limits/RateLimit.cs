namespace Tirtasona.Server.Limits;

/// <summary>A token bucket per client: <see cref="Burst"/> at once, then <see cref="Tokens"/> more every <see cref="Period"/>.</summary>
public sealed record RateLimit(int Burst, int Tokens, TimeSpan Period)
{
    public static RateLimit PerSecond(int rate, int burst) => new(burst, rate, TimeSpan.FromSeconds(1));

    public static RateLimit PerMinute(int rate, int burst) => new(burst, rate, TimeSpan.FromMinutes(1));
}
