/*
 * Maps three POST routes that answer ad clients from AdCatalogue and record shown or clicked ads
 * in the account store. Each handler reads the form, checks its fields, looks the ids up and
 * returns a status with a body for Endpoints.Handle. The ad-unit network is asked with an app, a
 * unit and a format, the placement network with a game and a unit, which Placement resolves. The
 * routes share no state here: a load does not check for an earlier initialisation, nor an event
 * for an earlier load.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Flindle.Server;

/// <summary>The house ad networks' endpoints: initialise a game on the placement network, load
/// an ad (a JSON fill answer that is only data: words, a picture's name, numbers), and record
/// that an ad was shown or clicked. Every id is checked for its form and then against the
/// registries; an unknown one is refused with a short text.</summary>
internal static class AdEndpoints
{
    const string Json = "application/json; charset=utf-8";
    const string Initialized = """{"initialized":true}""";

    static readonly (int, string) UnknownAdUnit = (StatusCodes.Status404NotFound, "Unknown ad unit.");
    static readonly (int, string) UnknownGame = (StatusCodes.Status404NotFound, "Unknown game.");
    static readonly (int, string) UnknownPlacement = (StatusCodes.Status404NotFound, "Unknown placement.");

    public static void Map(IEndpointRouteBuilder app, IAccountStore store, AdCatalogue ads, ILogger log)
    {
        app.MapPost(Endpoints.BasePath + "adinit.php", ctx => Endpoints.Handle(ctx, log, async ct =>
        {
            var form = await FormInput.ReadAsync(ctx.Request, ct);
            var game = GameId(form);
            // The result is dropped: the field is read for its check, and the answer is the same
            // for 0 and 1.
            form.OneOf("test", "0", "1");
            return ads.IsGame(game) ? (StatusCodes.Status200OK, Initialized) : UnknownGame;
        }, Json));

        app.MapPost(Endpoints.BasePath + "adload.php", ctx => Endpoints.Handle(ctx, log, async ct =>
        {
            var form = await FormInput.ReadAsync(ctx.Request, ct);
            var network = form.OneOf("network", AdCatalogue.AdUnitNetwork, AdCatalogue.PlacementNetwork);
            // Split before the networks part, so both share the limit: an eleventh keyword throws
            // a 400 rejection before any id is read.
            var keywords = AdCatalogue.Keywords(form.OptionalText("keywords", AdCatalogue.MaxKeywordsChars));
            if (network == AdCatalogue.AdUnitNetwork)
            {
                var application = form.Matching("app", AdCatalogue.AppIdForm(), "an application id");
                var unit = AdUnitId(form);
                var format = form.OneOf("format", "rewarded", "interstitial") == "rewarded" ? AdKind.Rewarded : AdKind.Interstitial;
                // Publisher cuts 16 characters at a fixed place, so both ids must have passed
                // their patterns first. A unit of another publisher gets 400 here, registered or
                // not.
                if (AdCatalogue.Publisher(application) != AdCatalogue.Publisher(unit))
                    return (StatusCodes.Status400BadRequest, "The ad unit does not belong to this application.");
                if (!ads.TryAdUnit(unit, out var kind)) return UnknownAdUnit;
                if (kind != format)
                    return (StatusCodes.Status400BadRequest, $"The ad unit serves {(kind == AdKind.Rewarded ? "rewarded" : "interstitial")} ads.");
                return (StatusCodes.Status200OK, ads.Answer(network, kind, keywords));
            }
            var (problem, placementKind) = Placement(form, ads);
            // Answer runs only when there is no refusal. The format comes from the registry, as
            // this branch reads none from the form.
            return problem ?? (StatusCodes.Status200OK, ads.Answer(network, placementKind, keywords));
        }, Json));

        app.MapPost(Endpoints.BasePath + "adevent.php", ctx => Endpoints.Handle(ctx, log, async ct =>
        {
            var form = await FormInput.ReadAsync(ctx.Request, ct);
            var network = form.OneOf("network", AdCatalogue.AdUnitNetwork, AdCatalogue.PlacementNetwork);
            string unit;
            if (network == AdCatalogue.AdUnitNetwork)
            {
                unit = AdUnitId(form);
                if (!ads.TryAdUnit(unit, out _)) return UnknownAdUnit;
            }
            else
            {
                var (problem, _) = Placement(form, ads);
                if (problem != null) return problem.Value;
                // Placement returns no id, so the unit is read again once it has been accepted.
                unit = form.Text("unit", Limits.MaxIdChars);
            }
            var clicked = form.OneOf("event", "impression", "click") == "click";
            // Awaited before Ok, so success is reported only after the store's call has completed.
            await store.RecordAdAsync(network, unit, clicked, ct);
            return Endpoints.Ok;
        }));
    }

    static string GameId(FormInput form) => form.Matching("game", AdCatalogue.GameIdForm(), "a game id");

    static string AdUnitId(FormInput form) => form.Matching("unit", AdCatalogue.AdUnitIdForm(), "an ad-unit id");

    /// <summary>A placement of a known game: a refusal, or the format it serves.</summary>
    static ((int, string)? Problem, AdKind Kind) Placement(FormInput form, AdCatalogue ads)
    {
        var game = GameId(form);
        var unit = form.Matching("unit", AdCatalogue.PlacementIdForm(), "a placement id");
        // The game must be known first, because TryPlacement accepts a unit equal to the game id:
        // 4815162 with unit 4815162 is that game's default placement, an interstitial. The kind
        // beside a refusal is only a filler, so callers look at Problem first.
        if (!ads.IsGame(game)) return (UnknownGame, default);
        return ads.TryPlacement(game, unit, out var kind) ? (null, kind) : (UnknownPlacement, default);
    }
}
