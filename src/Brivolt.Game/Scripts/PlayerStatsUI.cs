using Brivolt.Engine;
using Brivolt.Engine.UI;

namespace Brivolt.Game;

/// <summary>A banner of five labels with the signed-in account's counters.</summary>
public class PlayerStatsUI : Component
{
    private static readonly HostLocal<PlayerStatsUI> Registered = new();

    public Label looniesText = null!;
    public Label pointsText = null!;
    public Label coinsText = null!;
    public Label specialText = null!;
    public Label welcomeText = null!;

    /// <summary>The registered banner, or null when none is alive.</summary>
    public static PlayerStatsUI? Instance
    {
        get
        {
            var banner = Registered.Value;
            return IsAlive(banner) ? banner : null;
        }
    }

    protected override void Awake()
    {
        if (Instance != null)
        {
            SceneObject.Destroy();
            return;
        }

        Registered.Value = this;
    }

    protected override void OnDestroy()
    {
        if (Registered.Value == this)
            Registered.Value = null;
    }

    public void UpdateStats(int loonies, int points, int coins, string special, string username)
    {
        looniesText.Text = "Loonies: " + Number(loonies);
        pointsText.Text = "Points: " + Number(points);
        coinsText.Text = "Coins: " + Number(coins);
        specialText.Text = "Welcome " + username + " (" + special + ") Coins: " + Number(coins);
        welcomeText.Text = "Welcome " + username + ")\nPoints: " + Number(points) + "\nCoins: " + Number(coins);
    }

    public void UpdateStats(int loonies, int points, int coins, string special)
    {
        looniesText.Text = "Loonies: " + Number(loonies);
        pointsText.Text = "Points: " + Number(points);
        coinsText.Text = "Coins: " + Number(coins);
        specialText.Text = "Special: " + special;
        welcomeText.Text = "Welcome " + special + ")\n Points: " + Number(points) + "Coins: " + Number(coins);
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
