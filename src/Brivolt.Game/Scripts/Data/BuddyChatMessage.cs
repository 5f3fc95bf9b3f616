namespace Brivolt.Game;

/// <summary>One line of a buddy conversation.</summary>
public class BuddyChatMessage
{
    /// <summary>The other party: the recipient of a line the player sent, the sender of one received.</summary>
    public string buddyName;

    /// <summary>The text as sent.</summary>
    public string message;

    public bool sentByMe;

    /// <summary>Local time the line was filed; kept, not shown.</summary>
    public DateTime date;

    public BuddyChatMessage(string buddyName, string message, bool sentByMe)
        : this(buddyName, message, sentByMe, DateTime.Now)
    {
    }

    /// <summary>A line read back from the stored history, with its own date.</summary>
    public BuddyChatMessage(string buddyName, string message, bool sentByMe, DateTime date)
    {
        this.buddyName = buddyName;
        this.message = message;
        this.sentByMe = sentByMe;
        this.date = date;
    }
}
