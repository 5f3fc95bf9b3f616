namespace Zeltor.Server;

/// <summary>A zone and its permanent rooms.</summary>
public sealed class ZoneOptions
{
    public string Name { get; set; } = "";

    public List<RoomOptions> Rooms { get; set; } = [];

    /// <summary>How long a user whose link dropped keeps its seat (rooms, name, points) for a resume; zero: not at all.</summary>
    public TimeSpan SeatHold { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Room chat lines kept for a user while away, the newest ones; they are sent on resume.</summary>
    public int AwayBacklog { get; set; } = 100;
}
