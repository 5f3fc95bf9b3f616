namespace Zeltor.Server.Buddies;

internal static partial class BuddyLog
{
    [LoggerMessage(EventId = 600, Level = LogLevel.Error, Message = "Buddy list of {User} in zone {Zone} could not be loaded")]
    public static partial void LoadFailed(ILogger logger, Exception exception, string user, string zone);

    [LoggerMessage(EventId = 601, Level = LogLevel.Error, Message = "Buddy variables of {User} in zone {Zone} could not be read")]
    public static partial void ReadFailed(ILogger logger, Exception exception, string user, string zone);

    [LoggerMessage(EventId = 602, Level = LogLevel.Error, Message = "Buddy data of {User} in zone {Zone} could not be saved")]
    public static partial void SaveFailed(ILogger logger, Exception exception, string user, string zone);

    [LoggerMessage(EventId = 603, Level = LogLevel.Error, Message = "Buddy variables of {Count} offline buddies of {User} in zone {Zone} could not be read")]
    public static partial void ListReadFailed(ILogger logger, Exception exception, int count, string user, string zone);
}
