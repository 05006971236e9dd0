using Flindle.Engine;

namespace Flindle.Game.Ads;

/// <summary>Answers for the ad networks with one house ad of our own: ready whenever
/// <see cref="Loaded"/> says so, shown on the overlay. For tests and for pictures of the
/// overlay (the desktop host's hidden --house-ad), never for play.</summary>
public sealed class HouseAdStandIn(AdCreative creative, AdFormat format) : IAdStandIn, IAdShowListener
{
    public static readonly IReadOnlyDictionary<string, AdCreative> Samples = new Dictionary<string, AdCreative>
    {
        ["arena"] = new("house-arena", "Colour-Match Arena", "Match every ball with its dustbin before the clock runs out. New pairs every round!", "arena", "arena"),
        ["level"] = new("house-level", "New levels ahead", "Trickier puzzles wait down the map. How far can you go?", "level", "level"),
        ["chest"] = new("house-chest", "The treasure chest", "A chest full of vessit fills up in the shop while you play.", "chest", "shop"),
    };

    public bool Loaded { get; set; } = true;
    public AdCreative Creative => creative;

    /// <summary>What the overlay reported, in order.</summary>
    public List<string> Events { get; } = new();

    public bool IsLoaded => Loaded;

    public void Show() => Present(format);

    public void ShowInterstitial() => Present(AdFormat.Interstitial);

    void Present(AdFormat shown)
    {
        if (AdOverlay.Instance is { } overlay) overlay.Show(creative, shown, this);
        else FailedToOpen("no ad overlay");
    }

    public void Opened() => Events.Add("Opened");
    public void FailedToOpen(string error) => Events.Add("FailedToOpen: " + error);
    public void Impression() => Events.Add("Impression");
    public void Clicked() => Events.Add("Clicked");
    public void Rewarded() => Events.Add("Rewarded");
    public void Closed() => Events.Add("Closed");
}
