using System.Collections;
using System.Globalization;
using Brivolt.Rules;

namespace Brivolt.Game;

// The best score: kept in the settings store and sent to the web service when the room points beat it.
public partial class GameSceneController
{
    /// <summary>Base URL of the web service (a deployment setting).</summary>
    public string webServiceUrl = GameSettings.DefaultWebServiceUrl;

    private string UpdatePointsUrl => webServiceUrl.TrimEnd('/') + WebPaths.UpdatePoints;

    /// <summary>
    /// Stores and sends the room points when they beat the best score. The scene calls it at the end of every
    /// round and when the player leaves; only a player signed in during this run has a best score to send.
    /// </summary>
    public void UpdatePointsIfHigher()
    {
        if (GameRoom is not { } room)
        {
            Log.Error("❌ Zeltor connection or room not found.");
            return;
        }

        var userName = Settings.GetString(SettingsKeys.Username, "");
        var best = Settings.GetInt(SettingsKeys.Points, 0);
        if (userName.Length == 0)
        {
            Log.Warning("⚠️ No Username in the settings store: the best score is kept for signed-in players only.");
            return;
        }

        // A name left from an earlier sign-in is not this player: without this run's token nothing is sent.
        var token = gm.SignInTokenFor(userName);
        if (token.Length == 0)
        {
            Log.Warning("⚠️ " + userName + " is not signed in during this run: the best score is not sent.");
            return;
        }

        var name = GameVariables.PointsPrefix + userName;
        if (room.GetVariable(name) is not { } variable)
        {
            Log.Warning("❌ No room variable found for " + name + ".");
            return;
        }

        var points = variable.GetIntValue();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "🧪 Points check: PNTZ_{0} = {1} | HighScore = {2}", userName, points, best));
        if (best >= points)
            return;

        Log.Info(string.Format(CultureInfo.InvariantCulture, "🔼 New high score! Updating from {0} to {1}", best, points));
        StartTask(SendPointsUpdate(userName, points, token));
        Settings.SetInt(SettingsKeys.Points, points);
        Settings.Save();
    }

    private IEnumerator SendPointsUpdate(string username, int acroPoints, string token)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "📤 Sending points update: username={0}, newPoints={1}", username, acroPoints));
        var request = Http.PostForm(UpdatePointsUrl,
        [
            new("username", username),
            new("newPoints", acroPoints.ToString(CultureInfo.InvariantCulture)),
            new("token", token),
        ]);
        yield return request;
        if (request.Delivered)
            Log.Info("✅ Points updated successfully!");
        else
            Log.Error("❌ Points update failed: " + request.Error);
    }
}
