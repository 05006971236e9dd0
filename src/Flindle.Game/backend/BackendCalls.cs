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
        Log.Write("I DOnt Know" + saveload.accountID);
        StartRoutine(UpdateThingsForFlindle());
    }

    public IEnumerator CreateAccountServer()
    {
        var name = "Player_" + Random.Next(11111, 9999999).ToString(CultureInfo.InvariantCulture);
        var request = Http.PostForm(saveload.serverLink + saveload.createname, new[] { KeyValuePair.Create("name", name) });
        yield return request;
        var body = request.Body;
        Log.Write("Create Account = " + body);
        // A reply that says "Created" without the "Created:" id is a failed attempt, not an account.
        if (body.Contains("Created:", StringComparison.Ordinal))
        {
            saveload.accountID = GetDataValue(body, "Created:");
            saveload.Save();
            yield break;
        }
        yield return Wait(AccountRetrySeconds);
        CheckAccount();
    }

    public IEnumerator UpdateThingsForFlindle()
    {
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
