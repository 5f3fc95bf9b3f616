namespace Brivolt.Game;

/// <summary>The body of the web service's sign-in and registration replies.</summary>
/// <remarks>
/// A missing member reads as false, 0 or empty. <c>token</c> is the sign-in token of a successful sign-in: it
/// stays in memory with <see cref="GlobalManager"/> and is never stored or logged.
/// </remarks>
public class AuthResponse
{
    public bool success;
    public string username = "";
    public int loonies;
    public int points;
    public string special = "";
    public int coins;
    public string message = "";
    public string token = "";
}
