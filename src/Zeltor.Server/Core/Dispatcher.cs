using Zeltor.Protocol;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Core;

/// <summary>
/// The table from request type to handler. Each feature adds its routes in its <c>Register</c>; the
/// session refuses (and closes on) any type that has no route.
/// </summary>
internal sealed class Dispatcher
{
    private readonly Dictionary<MessageType, Route> _routes = [];
    private readonly Dictionary<MessageType, Action<ServerUser, IMessage>> _roomRoutes = [];

    public void On<T>(MessageType type, Func<Session, T, ValueTask> handler, bool requiresLogin = true) where T : IMessage
    {
        if (!_routes.TryAdd(type, new Route(requiresLogin, (session, message) => handler(session, (T)message))))
            throw new InvalidOperationException($"Request {type} has two handlers.");
    }

    public void On<T>(MessageType type, Action<Session, T> handler, bool requiresLogin = true) where T : IMessage =>
        On<T>(type, (session, message) =>
        {
            handler(session, message);
            return ValueTask.CompletedTask;
        }, requiresLogin);

    /// <summary>
    /// A request about a room, handled for a user rather than a connection: the member that holds the room handles
    /// it the same way for its own users and for the users of other members it reaches it for.
    /// </summary>
    public void OnRoom<T>(MessageType type, Action<ServerUser, T> handler) where T : IMessage
    {
        On<T>(type, (session, message) => handler(session.User!, message));
        _roomRoutes.Add(type, (user, message) => handler(user, (T)message));
    }

    public bool TryGetRoomRoute(MessageType type, out Action<ServerUser, IMessage> route) => _roomRoutes.TryGetValue(type, out route!);

    public bool TryGetRoute(MessageType type, out Route route) => _routes.TryGetValue(type, out route!);

    internal sealed record Route(bool RequiresLogin, Func<Session, IMessage, ValueTask> Handler);
}
