using System.Globalization;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>Bounds account creation per client address, so a script that reaches the port cannot
/// fill the disk with accounts. Only createaccount.php carries the policy.</summary>
internal static class AccountLimit
{
    public const string Policy = "accounts";

    public static void Add(IServiceCollection services, int perMinute)
    {
        RefusalLog? refusals = null;
        services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            o.OnRejected = async (ctx, ct) =>
            {
                LazyInitializer.EnsureInitialized(ref refusals, () => new RefusalLog(
                    ctx.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Flindle.Server"))).Refused();
                var wait = ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after) ? after : TimeSpan.FromMinutes(1);
                var response = ctx.HttpContext.Response;
                response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
                response.ContentType = "text/plain; charset=utf-8";
                await response.WriteAsync("Too many new accounts from this address; try again later.", ct);
            };
            // A burst of a minute's worth, then refilled a token at a time.
            o.AddPolicy(Policy, ctx => RateLimitPartition.GetTokenBucketLimiter(Client(ctx), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = perMinute,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromMinutes(1.0 / perMinute),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        });
    }

    /// <summary>A flood is worth a line, but not a line per request: one when it begins, then at
    /// most one a minute with the count refused since.</summary>
    sealed class RefusalLog(ILogger log)
    {
        static readonly TimeSpan Interval = TimeSpan.FromMinutes(1);
        readonly object gate = new();
        DateTime lastLine = DateTime.MinValue;
        long count;

        public void Refused()
        {
            lock (gate)
            {
                count++;
                var now = DateTime.UtcNow;
                if (now - lastLine < Interval) return;
                log.LogWarning("Account creation over the per-address rate: {Count} refused since the last such line.", count);
                lastLine = now;
                count = 0;
            }
        }
    }

    /// <summary>The client's address; IPv6 clients by their /64, which one host usually holds whole.</summary>
    static string Client(HttpContext ctx)
    {
        var ip = ctx.Connection.RemoteIpAddress;
        if (ip == null) return "";
        if (ip.IsIPv4MappedToIPv6) ip = ip.MapToIPv4();
        if (ip.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes).ToString();
    }
}
