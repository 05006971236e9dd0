using System.Collections;
using System.Globalization;
using Flindle.Engine;

namespace Flindle.Game;

/// <summary>The game's side of the backend: account creation, statistics and the play-time ticker.</summary>
public sealed partial class LevelController
{
    public const float AccountRetrySeconds = 5f;
    public const float PlayTimeStepSeconds = 3f;

    public void CheckAccount()
    {
        if (saveload.accountID == " ")
        {
            StartRoutine(CreateAccountServer());
            return;
        }
        Log.Write("I DOnt Know" + Masked(saveload.accountID));
        StartRoutine(UpdateThingsForFlindle());
    }

    public IEnumerator CreateAccountServer()
    {
        yield return Platform.BackendReady;
        var name = "Player_" + Random.Next(11111, 9999999).ToString(CultureInfo.InvariantCulture);
        var request = Http.PostForm(saveload.serverLink + saveload.createname, new[] { KeyValuePair.Create("name", name) });
        yield return request;
        var body = request.Body;
        var id = body.Contains("Created:", StringComparison.Ordinal) ? GetDataValue(body, "Created:") : "";
        Log.Write("Create Account = " + (id.Length > 0 ? body.Replace(id, Masked(id), StringComparison.Ordinal) : body));
        // A reply that says "Created" without the "Created:" id is a failed attempt, not an account.
        if (body.Contains("Created:", StringComparison.Ordinal))
        {
            saveload.accountID = id;
            saveload.Save();
            yield break;
        }
        yield return Wait(AccountRetrySeconds);
        CheckAccount();
    }

    /// <summary>The account id is all that identifies an account, so logs show only its start.</summary>
    public static string Masked(string id) => id.Length <= 4 ? id : id[..4] + "…";

    public IEnumerator UpdateThingsForFlindle()
    {
        yield return Platform.BackendReady;
        var request = Http.PostForm(saveload.serverLink + saveload.updatestats, StatisticsForm());
        yield return request;
    }

    /// <summary>The statistics post's fields, in the order the backend reads them.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> StatisticsForm() => new[]
    {
        KeyValuePair.Create("id", saveload.accountID),
        KeyValuePair.Create("timeplayed", saveload.timeplayed.ToString(CultureInfo.InvariantCulture)),
        KeyValuePair.Create("level", saveload.level.ToString(CultureInfo.InvariantCulture)),
        KeyValuePair.Create("ads", saveload.adstime.ToString(CultureInfo.InvariantCulture)),
        KeyValuePair.Create("leveltime", saveload.leveltime),
    };

    public IEnumerator AdsTimePlayedTimer()
    {
        yield return Wait(PlayTimeStepSeconds);
        saveload.timeplayed += 3;
        levelTimeGone += 3;
        StartRoutine(AdsTimePlayedTimer());
    }
}
