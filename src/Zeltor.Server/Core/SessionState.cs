namespace Zeltor.Server.Core;

internal enum SessionState
{
    AwaitingHello,
    Ready,
    LoggedIn,
    Closed,
}
