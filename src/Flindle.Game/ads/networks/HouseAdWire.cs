using System.Text.Json;
using System.Text.RegularExpressions;
using Flindle.Engine;

namespace Flindle.Game.Ads;

/// <summary>One form post to the ad server, sent once the backend is ready and finished when it
/// is answered, fails, or is not answered within the link's time-out on the frame clock. Polling
/// never blocks; a late answer is ignored.</summary>
internal sealed class ServerExchange(AdServerLink link, string endpoint, IReadOnlyList<KeyValuePair<string, string>> fields)
{
    HttpRequest? request;
    double sentAt;

    public bool TimedOut { get; private set; }
    public bool Done => TimedOut || request is { IsDone: true };
    public double SentAt => sentAt;
    public int Status => request?.Status ?? 0;
    public string Body => TimedOut ? "" : request?.Body ?? "";

    /// <summary>True once finished.</summary>
    public bool Poll()
    {
        if (Done) return true;
        var now = link.Clock();
        if (request == null)
        {
            if (!link.Ready().IsDone) return false;
            request = Http.PostForm(link.BaseUrl() + endpoint, fields);
            sentAt = now;
            return request.IsDone;
        }
        if (now - sentAt >= link.TimeoutSeconds) TimedOut = true;
        return TimedOut;
    }
}

/// <summary>Why a load brought no ad.</summary>
internal enum LoadFailure { Invalid, NotInitialized, NoFill, Refused, Unreachable, Timeout, Unreadable, ServerError, LoadError }

/// <summary>A reward as the server names it.</summary>
internal readonly record struct FillReward(string Type, double Amount);

/// <summary>A fill answer, checked field by field: nothing in it is run or opened.</summary>
internal sealed record FillAnswer(AdCreative Creative, AdFormat Format, FillReward? Reward, long PaidValue, string PaidCurrency, string? OpenError);

internal sealed record LoadResult(FillAnswer? Fill, LoadFailure Failure, string Message)
{
    public static LoadResult Failed(LoadFailure failure, string message) => new(null, failure, message);
}

/// <summary>One load: the exchange, then the fill delay counted from when the request went out,
/// then the answer with the client's overrides laid over it.</summary>
internal sealed class PendingFill
{
    readonly ServerExchange? exchange;
    readonly AdNetworkOverrides overrides;
    readonly AdServerLink link;
    LoadResult? result;
    double readyAt;

    public PendingFill(AdServerLink link, IReadOnlyList<KeyValuePair<string, string>> fields, AdNetworkOverrides overrides)
    {
        this.link = link;
        this.overrides = overrides;
        exchange = new ServerExchange(link, "adload.php", fields);
    }

    /// <summary>A load refused before anything is sent (a malformed id); it still completes on a later pump.</summary>
    public PendingFill(AdServerLink link, LoadResult refused)
    {
        this.link = link;
        overrides = AdNetworkOverrides.None;
        result = refused;
    }

    /// <summary>The result once it is due; null before.</summary>
    public LoadResult? Poll()
    {
        if (result == null)
        {
            if (!exchange!.Poll()) return null;
            var delay = 0.0;
            result = HouseAdWire.Read(exchange, ref delay);
            result = Override(result, ref delay);
            readyAt = exchange.SentAt + delay;
        }
        return link.Clock() + 1e-9 >= readyAt ? result : null;
    }

    LoadResult Override(LoadResult r, ref double delay)
    {
        // Only a real answer takes the client's settings; a server that is down stays down.
        if (r.Failure is LoadFailure.Unreachable or LoadFailure.Timeout or LoadFailure.Unreadable or LoadFailure.Refused or LoadFailure.ServerError) return r;
        if (overrides.FillDelay is { } d) delay = Math.Clamp(d, 0, HouseAdWire.MaxDelaySeconds);
        if (overrides.LoadError is { } e) return LoadResult.Failed(LoadFailure.LoadError, HouseAdWire.Clean(e));
        if (r.Fill == null) return r;
        if (overrides.FillRate is { } rate && link.Random.NextDouble() >= rate) return LoadResult.Failed(LoadFailure.NoFill, HouseAdWire.NoFillText);
        return overrides.OpenError is { } open ? r with { Fill = r.Fill with { OpenError = HouseAdWire.Clean(open) } } : r;
    }
}

/// <summary>The house ad server's wire: form posts out, JSON answers in, every field checked
/// for kind, form and length before it becomes data the game may draw.</summary>
internal static partial class HouseAdWire
{
    public const double MaxDelaySeconds = 60;
    public const int MaxTitleChars = 60, MaxTextChars = 200, MaxErrorChars = 200;
    public const string NoFillText = "No ad to show.";

    /// <summary>Loads one network keeps in flight; more at once are refused, so a caller that
    /// loads every frame cannot pile up requests.</summary>
    public const int MaxPendingLoads = 16;

    public static readonly LoadResult TooManyLoads = LoadResult.Failed(LoadFailure.Invalid, "Too many loads at once.");

    [GeneratedRegex(@"^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex IdForm();

    [GeneratedRegex(@"^[a-z0-9_-]{1,32}$", RegexOptions.CultureInvariant)]
    private static partial Regex ArtForm();

    [GeneratedRegex(@"^[A-Z]{3}$", RegexOptions.CultureInvariant)]
    private static partial Regex CurrencyForm();

    static readonly string[] Targets = ["arena", "level", "shop"];

    /// <summary>Reads a finished load exchange into a fill, no fill, or a failure; sets the server's fill delay.</summary>
    public static LoadResult Read(ServerExchange x, ref double delay)
    {
        if (x.TimedOut) return LoadResult.Failed(LoadFailure.Timeout, "The ad server did not answer in time.");
        if (x.Status == 0) return LoadResult.Failed(LoadFailure.Unreachable, "The ad server could not be reached.");
        if (x.Status is >= 400 and < 500) return LoadResult.Failed(LoadFailure.Refused, $"The ad server refused the request ({x.Status}).");
        if (x.Status != 200) return LoadResult.Failed(LoadFailure.ServerError, $"The ad server failed ({x.Status}).");
        try
        {
            using var doc = JsonDocument.Parse(x.Body, new JsonDocumentOptions { MaxDepth = 4 });
            var root = doc.RootElement;
            var d = root.GetProperty("delay").GetDouble();
            if (!(d is >= 0 and <= MaxDelaySeconds)) return Unreadable;
            delay = d;
            if (!root.GetProperty("fill").GetBoolean())
                return root.TryGetProperty("error", out var e)
                    ? LoadResult.Failed(LoadFailure.LoadError, Line(e, MaxErrorChars))
                    : LoadResult.Failed(LoadFailure.NoFill, NoFillText);

            var ad = root.GetProperty("ad");
            var target = Word(ad, "target", MaxTextChars);
            if (!Targets.Contains(target)) return Unreadable;
            var creative = new AdCreative(Matching(ad, "id", IdForm()), Line(ad.GetProperty("title"), MaxTitleChars),
                Line(ad.GetProperty("text"), MaxTextChars), Matching(ad, "art", ArtForm()), target);
            var format = Word(root, "format", 16) switch
            {
                "rewarded" => AdFormat.Rewarded,
                "interstitial" => AdFormat.Interstitial,
                _ => throw new FormatException(),
            };
            FillReward? reward = null;
            if (format == AdFormat.Rewarded)
            {
                var r = root.GetProperty("reward");
                var amount = r.GetProperty("amount").GetDouble();
                if (!(amount is >= 0 and <= 1e6)) return Unreadable;
                reward = new FillReward(Line(r.GetProperty("type"), 32), amount);
            }
            var paid = root.GetProperty("paid");
            var value = paid.GetProperty("value").GetInt64();
            if (value < 0) return Unreadable;
            var currency = Matching(paid, "currency", CurrencyForm());
            var openError = root.TryGetProperty("openError", out var o) ? Line(o, MaxErrorChars) : null;
            return new LoadResult(new FillAnswer(creative, format, reward, value, currency, openError), LoadFailure.NoFill, "");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return Unreadable;
        }
    }

    /// <summary>Whether a finished initialisation exchange says the game is initialised.</summary>
    public static bool ReadInitialized(ServerExchange x)
    {
        if (x.TimedOut || x.Status != 200) return false;
        try
        {
            using var doc = JsonDocument.Parse(x.Body, new JsonDocumentOptions { MaxDepth = 2 });
            return doc.RootElement.GetProperty("initialized").GetBoolean();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return false;
        }
    }

    static LoadResult Unreadable => LoadResult.Failed(LoadFailure.Unreadable, "The ad server's answer could not be read.");

    /// <summary>A one-line text of at most <paramref name="max"/> characters; anything else is unreadable.</summary>
    static string Line(JsonElement e, int max)
    {
        var s = e.GetString() ?? throw new FormatException();
        if (s.Length is 0 || s.Length > max || s.Any(char.IsControl)) throw new FormatException();
        return s;
    }

    static string Word(JsonElement parent, string name, int max) => Line(parent.GetProperty(name), max);

    static string Matching(JsonElement parent, string name, Regex form)
    {
        var s = parent.GetProperty(name).GetString() ?? throw new FormatException();
        return form.IsMatch(s) ? s : throw new FormatException();
    }

    /// <summary>A client-set error text, made one bounded line.</summary>
    public static string Clean(string text)
    {
        var s = new string([.. text.Select(c => char.IsControl(c) ? ' ' : c)]).Trim();
        if (s.Length == 0) s = "Error.";
        return s.Length > MaxErrorChars ? s[..MaxErrorChars] : s;
    }

    /// <summary>Tells the server that an ad was shown or clicked; nobody waits for the answer.</summary>
    public static void Record(AdServerLink link, IEnumerable<KeyValuePair<string, string>> unit, bool clicked) =>
        Http.PostForm(link.BaseUrl() + "adevent.php", [.. unit, new("event", clicked ? "click" : "impression")]);

    /// <summary>Runs a callback of the game; what it throws is logged, and the network goes on.</summary>
    public static void Deliver(Action callback) => Faults.Guard("ad network: a callback", callback);
}

/// <summary>Callbacks waiting for the next pump, so none runs inside the call that caused it.</summary>
internal sealed class CallbackQueue
{
    readonly Queue<Action> waiting = new();

    public void Post(Action callback) => waiting.Enqueue(callback);

    public void Drain()
    {
        // Only those queued before this pump: a callback that queues another leaves it for the next.
        for (var n = waiting.Count; n > 0 && waiting.TryDequeue(out var c); n--) HouseAdWire.Deliver(c);
    }
}
