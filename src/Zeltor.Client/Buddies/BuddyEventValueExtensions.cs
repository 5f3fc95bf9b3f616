namespace Zeltor.Client;

/// <summary>Reads buddy parameters of events.</summary>
public static class BuddyEventValueExtensions
{
    /// <summary>The value as a buddy, or null.</summary>
    public static Buddy? AsBuddy(this EventValue value) => value.Value as Buddy;
}
