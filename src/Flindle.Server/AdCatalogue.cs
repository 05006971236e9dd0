using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Flindle.Server;

public enum AdKind { Interstitial, Rewarded }

/// <summary>How one ad network answers its loads: after <see cref="FillDelaySeconds"/> (the
/// client waits it out on its own clock, so a request never holds a connection), filled with
/// the chance <see cref="FillRate"/>. <see cref="LoadError"/> fails every load with that text;
/// <see cref="OpenError"/> fills, but tells the client that showing the ad fails with it.</summary>
public sealed record AdNetworkSettings(double FillDelaySeconds = 1, double FillRate = 1, string? LoadError = null, string? OpenError = null)
{
    public const double MaxFillDelaySeconds = 60;
    public const int MaxErrorChars = 200;

    /// <summary>Every problem with these values, one sentence each.</summary>
    public IEnumerable<string> Problems(string network)
    {
        if (!(FillDelaySeconds is >= 0 and <= MaxFillDelaySeconds))
            yield return $"{network} fill delay must be 0 to {MaxFillDelaySeconds} seconds.";
        if (!(FillRate is >= 0 and <= 1))
            yield return $"{network} fill rate must be 0 to 1.";
        foreach (var (name, text) in new[] { ("load", LoadError), ("open", OpenError) })
            if (text != null && (text.Length is 0 or > MaxErrorChars || text.Any(char.IsControl)))
                yield return $"{network} {name} error must be 1 to {MaxErrorChars} characters on one line.";
    }
}

/// <summary>A house ad: words and the name of a picture the game draws; <see cref="Target"/> is
/// what it promotes ("arena", "level" or "shop").</summary>
internal sealed record Creative(string Id, string Title, string Text, string Art, string Target);

/// <summary>The two house ad networks' registries (ad units, games, placements), their creatives,
/// and the answers to loads, written once at start so a load costs a dictionary look-up and a
/// random pick.</summary>
internal sealed partial class AdCatalogue
{
    public const string AdUnitNetwork = "adunit";
    public const string PlacementNetwork = "placement";

    // The network's published test ids, and the maker's own.
    public static readonly IReadOnlyDictionary<string, AdKind> DefaultAdUnits = new Dictionary<string, AdKind>
    {
        ["ca-app-pub-0000000000000000/1000000001"] = AdKind.Rewarded,
        ["ca-app-pub-0000000000000000/1000000002"] = AdKind.Interstitial,
        ["ca-app-pub-2718281828459045/3141592653"] = AdKind.Rewarded,
        ["ca-app-pub-2718281828459045/1414213562"] = AdKind.Interstitial,
    };

    public static readonly IReadOnlyList<string> DefaultGameIds = ["4815162"];

    public static readonly IReadOnlyDictionary<string, AdKind> DefaultPlacements = new Dictionary<string, AdKind>
    {
        ["rewardedVideo"] = AdKind.Rewarded,
        ["bannerPlacement"] = AdKind.Interstitial,
    };

    public static readonly IReadOnlyList<Creative> Creatives =
    [
        new("arena-match", "Colour-match arena", "Random balls, random dustbins: match every colour before time runs out.", "arena", "arena"),
        new("arena-pairs", "Pairs in a hurry", "The arena deals new colour pairs every round. How far can you go?", "arena", "arena"),
        new("level-next", "Your next level waits", "New walls, new dustbins: the level after your best is one win away.", "level", "level"),
        new("level-beyond", "Further than you have been", "Levels you have not reached hold see-saws, belts and gates.", "level", "level"),
        new("shop-chest", "The chest is filling", "Open the shop's chest for free vessit every few minutes.", "chest", "shop"),
    ];

    public const string RewardType = "vessit";
    public const double RewardAmount = 1;
    // House ads earn nothing; the paid event still says so in the currency the network reports in.
    public const long PaidValue = 0;
    public const string PaidCurrency = "USD";

    public const int MaxKeywords = 10;
    public const int MaxKeywordsChars = 400;

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}/[0-9]{10}$", RegexOptions.CultureInvariant)]
    public static partial Regex AdUnitIdForm();

    [GeneratedRegex(@"^ca-app-pub-[0-9]{16}~[0-9]{10}$", RegexOptions.CultureInvariant)]
    public static partial Regex AppIdForm();

    [GeneratedRegex(@"^[0-9]{7}$", RegexOptions.CultureInvariant)]
    public static partial Regex GameIdForm();

    [GeneratedRegex(@"^[A-Za-z0-9_]{1,64}$", RegexOptions.CultureInvariant)]
    public static partial Regex PlacementIdForm();

    /// <summary>The 16 digits after "ca-app-pub-" that an app id and its ad units share.</summary>
    public static string Publisher(string id) => id.Substring("ca-app-pub-".Length, 16);

    readonly IReadOnlyDictionary<string, AdKind> adUnits, placements;
    readonly HashSet<string> games;
    readonly Network adUnit, placement;

    public AdCatalogue(ServerOptions options)
    {
        adUnits = options.AdUnits;
        placements = options.Placements;
        games = [.. options.GameIds];
        adUnit = new Network(options.AdUnitAds);
        placement = new Network(options.PlacementAds);
    }

    /// <summary>Every problem with the registries, one sentence each.</summary>
    public static IEnumerable<string> Problems(ServerOptions o)
    {
        foreach (var p in o.AdUnitAds.Problems("ad-unit")) yield return p;
        foreach (var p in o.PlacementAds.Problems("placement")) yield return p;
        foreach (var id in o.AdUnits.Keys.Where(id => !AdUnitIdForm().IsMatch(id)))
            yield return $"'{id}' is not an ad-unit id (ca-app-pub- then 16 digits, / and 10 digits).";
        foreach (var id in o.GameIds.Where(id => !GameIdForm().IsMatch(id)))
            yield return $"'{id}' is not a game id (7 digits).";
        foreach (var id in o.Placements.Keys.Where(id => !PlacementIdForm().IsMatch(id)))
            yield return $"'{id}' is not a placement id (1 to 64 letters, digits or _).";
    }

    public bool IsGame(string id) => games.Contains(id);

    public bool TryAdUnit(string id, out AdKind kind) => adUnits.TryGetValue(id, out kind);

    /// <summary>A known game's named placements, and its own id as its default placement.</summary>
    public bool TryPlacement(string game, string id, out AdKind kind)
    {
        if (placements.TryGetValue(id, out kind)) return true;
        kind = AdKind.Interstitial;
        return id == game;
    }

    /// <summary>The answer to one load: a fill, no fill or the network's load error.</summary>
    public string Answer(string network, AdKind kind, IReadOnlyList<string> keywords)
    {
        var n = network == AdUnitNetwork ? adUnit : placement;
        if (n.LoadError != null) return n.LoadError;
        if (Random.Shared.NextDouble() >= n.Settings.FillRate) return n.NoFill;
        var fills = n.Fills[(int)kind];
        var matching = keywords.Count == 0 ? null : Matching(keywords);
        return matching is { Count: > 0 } ? fills[matching[Random.Shared.Next(matching.Count)]] : fills[Random.Shared.Next(fills.Length)];
    }

    /// <summary>Indexes of the creatives whose target a keyword names (none: any creative will do).</summary>
    static List<int> Matching(IReadOnlyList<string> keywords)
    {
        var found = new List<int>();
        for (var i = 0; i < Creatives.Count; i++)
            if (keywords.Any(k => k.Equals(Creatives[i].Target, StringComparison.OrdinalIgnoreCase))) found.Add(i);
        return found;
    }

    /// <summary>One network's answers, written at start.</summary>
    sealed class Network
    {
        public readonly AdNetworkSettings Settings;
        public readonly string NoFill;
        public readonly string? LoadError;
        public readonly string[][] Fills;

        public Network(AdNetworkSettings s)
        {
            Settings = s;
            NoFill = Json(w => w.WriteBoolean("fill", false), s);
            LoadError = s.LoadError == null ? null : Json(w =>
            {
                w.WriteBoolean("fill", false);
                w.WriteString("error", s.LoadError);
            }, s);
            Fills = [.. Enum.GetValues<AdKind>().Select(kind => Creatives.Select(c => Json(w => Fill(w, kind, c, s.OpenError), s)).ToArray())];
        }

        static void Fill(Utf8JsonWriter w, AdKind kind, Creative c, string? openError)
        {
            w.WriteBoolean("fill", true);
            w.WriteString("format", kind == AdKind.Rewarded ? "rewarded" : "interstitial");
            w.WriteStartObject("ad");
            w.WriteString("id", c.Id);
            w.WriteString("title", c.Title);
            w.WriteString("text", c.Text);
            w.WriteString("art", c.Art);
            w.WriteString("target", c.Target);
            w.WriteEndObject();
            if (kind == AdKind.Rewarded)
            {
                w.WriteStartObject("reward");
                w.WriteString("type", RewardType);
                w.WriteNumber("amount", RewardAmount);
                w.WriteEndObject();
            }
            w.WriteStartObject("paid");
            w.WriteNumber("value", PaidValue);
            w.WriteString("currency", PaidCurrency);
            w.WriteEndObject();
            if (openError != null) w.WriteString("openError", openError);
        }

        static string Json(Action<Utf8JsonWriter> body, AdNetworkSettings s)
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                body(w);
                w.WriteNumber("delay", Math.Round(s.FillDelaySeconds, 3));
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
    }

    /// <summary>Splits the comma-separated keywords of a request; each is trimmed and kept only when non-empty.</summary>
    public static IReadOnlyList<string> Keywords(string text)
    {
        if (text.Length == 0) return [];
        var list = text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (list.Length > MaxKeywords)
            throw new RejectException(Microsoft.AspNetCore.Http.StatusCodes.Status400BadRequest, $"At most {MaxKeywords} keywords.");
        return list;
    }
}
