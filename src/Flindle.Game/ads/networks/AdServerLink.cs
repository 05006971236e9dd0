using Flindle.Engine;

namespace Flindle.Game.Ads;

/// <summary>How an ad network reaches its server and the frame: the server's base address (read
/// when each request goes out, as the built-in backend picks its port only once it is up), the
/// frame clock that fill delays and time-outs are measured on, and what the first requests wait for.</summary>
public sealed class AdServerLink
{
    /// <summary>The base address with its trailing slash, e.g. http://127.0.0.1:8080/Flindle/.</summary>
    public required Func<string> BaseUrl { get; init; }

    /// <summary>Seconds on the frame clock (Runtime.Time.Now in the game).</summary>
    public required Func<double> Clock { get; init; }

    public Func<IPending> Ready { get; init; } = () => Platform.BackendReady;

    public const double DefaultTimeoutSeconds = 8;

    /// <summary>An answer later than this, on the frame clock, fails the request.</summary>
    public double TimeoutSeconds { get; init; } = DefaultTimeoutSeconds;

    /// <summary>Draws the client's own fill rate.</summary>
    public Random Random { get; init; } = new();
}

/// <summary>The client's own fill settings, over what the server answers: a fill delay in place
/// of the server's, a fill rate that drops that share of the fills, a load error every load fails
/// with, an open error every show fails with. Null leaves the server's answer as it is.</summary>
public sealed record AdNetworkOverrides(double? FillDelay = null, double? FillRate = null, string? LoadError = null, string? OpenError = null)
{
    public static readonly AdNetworkOverrides None = new();

    /// <summary>From the settings PREFIX + FillDelay, FillRate, LoadError and OpenError.</summary>
    public static AdNetworkOverrides FromSettings(string prefix)
    {
        double? Number(string key) => Settings.GetFloat(prefix + key, float.NaN) is var v && float.IsNaN(v) ? null : v;
        string? Text(string key) => Settings.IsSet(prefix + key) ? Settings.Get(prefix + key, "") : null;
        return new(Number("FillDelay"), Number("FillRate"), Text("LoadError"), Text("OpenError"));
    }
}
