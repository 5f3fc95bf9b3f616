namespace Zeltor.Server.Resume;

internal enum SeatState
{
    /// <summary>The user is online on its connection.</summary>
    Connected,

    /// <summary>The link dropped; rooms, name and points are kept until the hold runs out.</summary>
    Away,

    /// <summary>Its key brought the user back; a new seat with a new key took over.</summary>
    Used,

    /// <summary>Given up: the hold ran out, the user left, was kicked or banned.</summary>
    Ended,
}
