namespace Flindle.Game.Ads;

public enum AdFormat { Interstitial, Rewarded }

/// <summary>A house ad as the server hands it out: words and the name of a picture the game
/// draws itself, never code or an address. <see cref="Target"/> names what it promotes:
/// "arena", "level" (the next level not reached) or "shop" (the shop's chest).</summary>
public sealed record AdCreative(string Id, string Title, string Text, string Art, string Target);

/// <summary>What a shown ad reports back, on the main thread. Either <see cref="Opened"/> or
/// <see cref="FailedToOpen"/> comes first; after Opened: <see cref="Impression"/>, then
/// <see cref="Clicked"/> if the player taps the creative, <see cref="Rewarded"/> once a
/// rewarded ad's countdown has run out, and <see cref="Closed"/> last.</summary>
public interface IAdShowListener
{
    void Opened();
    void FailedToOpen(string error);
    void Impression();
    void Clicked();
    void Rewarded();
    void Closed();
}

/// <summary>The full-screen ad overlay the game draws; the ad networks show their ads on it.</summary>
public interface IAdScreen
{
    /// <summary>True while an ad is up; a second show is refused with FailedToOpen.</summary>
    bool Busy { get; }

    void Show(AdCreative creative, AdFormat format, IAdShowListener listener);
}
