namespace Brivolt.Bots;

/// <summary>Which game room a bot goes to after its login.</summary>
public sealed record BotRoomPlan
{
    private BotRoomPlan(BotRoomKind kind, string? name = null, int maxUsers = DefaultRoomSize, int roomId = 0, string? ticket = null)
    {
        Kind = kind;
        Name = name;
        MaxUsers = maxUsers;
        RoomId = roomId;
        Ticket = ticket;
    }

    /// <summary>Players a room made by a bot holds, and the most players a bot joins of its own accord.</summary>
    public const int DefaultRoomSize = 6;

    public BotRoomKind Kind { get; }

    public string? Name { get; }

    public int MaxUsers { get; }

    public int RoomId { get; }

    public string? Ticket { get; }

    /// <summary>The open game room with the most players that still has a seat (below <see cref="DefaultRoomSize"/>), else a new one.</summary>
    public static BotRoomPlan Any { get; } = new(BotRoomKind.Any);

    /// <summary>The game room of that name, made with <paramref name="maxUsers"/> seats when it does not exist.</summary>
    public static BotRoomPlan Create(string name, int maxUsers) => new(BotRoomKind.Create, name, maxUsers);

    /// <summary>The game room of that name once it exists.</summary>
    public static BotRoomPlan Join(string name) => new(BotRoomKind.Join, name);

    /// <summary>The seat the room server called a bot to, claimed with its ticket; the bot ends when it loses it.</summary>
    public static BotRoomPlan Seat(int roomId, string ticket) => new(BotRoomKind.Seat, roomId: roomId, ticket: ticket);
}

/// <summary>The kinds of <see cref="BotRoomPlan"/>.</summary>
public enum BotRoomKind
{
    Any,
    Create,
    Join,
    Seat,
}
