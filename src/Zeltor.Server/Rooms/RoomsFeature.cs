using Zeltor.Protocol;
using Zeltor.Server.Core;
using Zeltor.Server.Variables;
using Zeltor.Server.Zones;

namespace Zeltor.Server.Rooms;

/// <summary>Create, join and leave rooms.</summary>
internal sealed class RoomsFeature : IServerFeature
{
    private const int MaxGroupLength = 32;
    private readonly LimitOptions _limits;
    private readonly TimeProvider _time;
    private readonly CreateRoom _create;
    private readonly Func<int> _newRoomId;
    private readonly Cluster.ClusterRooms _cluster;
    private readonly Cluster.ClusterRoomNames _names;

    // Each user's room-creation rate; a user's requests come one at a time from its connection.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<ServerUser, TokenBucket> _creations = [];

    /// <summary>Makes a room in a zone and announces it, or says why not.</summary>
    public delegate Room? CreateRoom(Zone zone, int id, RoomOptions settings, ServerUser? creator, out string? error);

    public RoomsFeature(LimitOptions limits, TimeProvider time, CreateRoom create, Func<int> newRoomId, Cluster.ClusterRooms cluster,
        Cluster.ClusterRoomNames names)
    {
        _limits = limits;
        _time = time;
        _create = create;
        _newRoomId = newRoomId;
        _cluster = cluster;
        _names = names;
    }

    public void Register(Dispatcher dispatcher)
    {
        // A room lives on the member of its creator: creating is this member's own work.
        dispatcher.On<CreateRoomRequest>(MessageType.CreateRoom, (session, request) => OnCreateAsync(session.User!, request));
        dispatcher.OnRoom<JoinRoomRequest>(MessageType.JoinRoom, Join);
        dispatcher.OnRoom<LeaveRoomRequest>(MessageType.LeaveRoom, OnLeave);
    }

    /// <summary>A joined room by id; <see cref="RoomMessages.NoRoom"/> or an unknown id gives none.</summary>
    public static Room? JoinedRoom(ServerUser user, int roomId) =>
        roomId == RoomMessages.NoRoom ? null : user.Rooms.GetValueOrDefault(roomId);

    /// <summary>
    /// Hands the request to a joined room's actor, or to the member that holds the room, or tells the sender it is
    /// not in that room.
    /// </summary>
    public void InJoinedRoom(ServerUser user, IMessage request, int roomId, Action<Room, ServerUser> work)
    {
        if (JoinedRoom(user, roomId) is { } room)
            room.PostOrRun(() => work(room, user));
        else if (!_cluster.TryForward(user, roomId, request))
            user.Link.Send(new RequestErrorMessage(request.Type, "You are not in this room."));
    }

    /// <summary>Joins a room of the zone, here or on the member that holds it.</summary>
    public void Join(ServerUser user, JoinRoomRequest request)
    {
        var room = user.Zone.FindRoom(request.RoomId);
        if (room is not null)
            JoinThenLeave(user, room, request.Password, request.AsSpectator, request.RoomToLeave);
        else if (!_cluster.TryJoinElsewhere(user, request))
            user.Link.Send(new RoomJoinErrorMessage("The room does not exist."));
    }

    /// <summary>
    /// A user that was in a room before its member died joins it again where it came back, here or on another
    /// member; it was let in before, so its password is not asked for.
    /// </summary>
    public void Rejoin(ServerUser user, int roomId, bool asSpectator)
    {
        if (user.Zone.FindRoom(roomId) is { } room)
            room.Post(() => room.Join(user, "", asSpectator, onJoined: null, returning: true));
        else if (!_cluster.TryJoinElsewhere(user, new JoinRoomRequest(roomId, "", RoomMessages.NoRoom, asSpectator), returning: true))
            user.Link.Send(new RoomJoinErrorMessage("The room does not exist."));
    }

    private void JoinThenLeave(ServerUser user, Room room, string password, bool asSpectator, int toLeave)
    {
        room.Post(() => room.Join(user, password, asSpectator,
            toLeave == RoomMessages.NoRoom || toLeave == room.Id ? null : () => Leave(user, toLeave)));
    }

    /// <summary>Leaves a joined room, here or on the member that holds it; a room the user is not in is left alone.</summary>
    public void Leave(ServerUser user, int roomId)
    {
        if (JoinedRoom(user, roomId) is { } room)
            room.Post(() => room.Leave(user));
        else
            _cluster.TryForward(user, roomId, new LeaveRoomRequest(roomId));
    }

    private void OnLeave(ServerUser user, LeaveRoomRequest request) =>
        InJoinedRoom(user, request, request.RoomId, static (room, member) => room.Leave(member));

    private async ValueTask OnCreateAsync(ServerUser user, CreateRoomRequest request)
    {
        if ((CheckSettings(request.Settings) ?? CheckCreator(user)) is { } refused)
        {
            user.Link.Send(new RoomCreationErrorMessage(refused));
            return;
        }
        // The name across the members first, so that a refusal leaves everything as it was; this member's own
        // rooms never stand in its way there (the zone tells them apart as the room is added).
        var id = _newRoomId();
        if (await _names.ClaimAsync(user.Zone, request.Settings.Name, id).ConfigureAwait(false) is { } taken)
        {
            user.Link.Send(new RoomCreationErrorMessage(taken));
            return;
        }
        // The room to leave goes first: a player back from her own game can start another of the same name,
        // since the old room, empty now, is removed before the new name is taken.
        var toLeave = request.AutoJoin ? JoinedRoom(user, request.RoomToLeave) : null;
        if (toLeave is null)
        {
            // Another member's room is left on the way; the new one need not wait for it.
            if (request.AutoJoin)
                _cluster.TryForward(user, request.RoomToLeave, new LeaveRoomRequest(request.RoomToLeave));
            Create(user, request, id);
        }
        else
            toLeave.Post(() =>
            {
                toLeave.Leave(user);
                Create(user, request, id);
            });
    }

    private void Create(ServerUser user, CreateRoomRequest request, int id)
    {
        var settings = request.Settings;
        var room = _create(user.Zone, id, new RoomOptions
        {
            Name = settings.Name,
            GroupId = settings.GroupId.Length == 0 ? "default" : settings.GroupId,
            IsGame = settings.IsGame,
            IsHidden = settings.IsHidden,
            Password = settings.Password,
            MaxUsers = settings.MaxUsers,
            MaxSpectators = settings.MaxSpectators,
        }, creator: user, out var error);
        if (room is null)
        {
            _names.Release(user.Zone, settings.Name, id);
            user.Link.Send(new RoomCreationErrorMessage(error!));
            return;
        }
        user.CreatedRooms[room.Id] = room;
        if (settings.Variables.Count > 0)
            room.Post(() => room.SetServerVariables(settings.Variables));
        if (request.AutoJoin)
            JoinThenLeave(user, room, settings.Password, false, RoomMessages.NoRoom);
    }

    /// <summary>One user cannot fill the zone: a few rooms of their own at a time, created at a bounded rate.</summary>
    private string? CheckCreator(ServerUser user)
    {
        if (user.CreatedRooms.Count >= _limits.MaxRoomsPerUser)
            return $"You may have at most {_limits.MaxRoomsPerUser} rooms of your own at a time.";
        var perMinute = Math.Max(1, _limits.RoomCreationsPerMinute);
        var bucket = _creations.GetValue(user, _ => new TokenBucket(perMinute / 60.0, perMinute, _time));
        return bucket.TryTake() ? null : "You are creating rooms too fast; try again in a minute.";
    }

    private string? CheckSettings(RoomSettingsData settings)
    {
        if (NameRules.CheckName(settings.Name, 1, _limits.MaxRoomNameLength, "room name") is { } nameError)
            return nameError;
        if (settings.GroupId.Length > MaxGroupLength || NameRules.HasControlCharacters(settings.GroupId))
            return "The room group is not valid.";
        if (settings.MaxUsers < 1 || settings.MaxUsers > _limits.MaxRoomUsers)
            return $"The number of players must be between 1 and {_limits.MaxRoomUsers}.";
        if (settings.MaxSpectators < 0 || settings.MaxSpectators > _limits.MaxRoomUsers)
            return $"The number of spectators must be between 0 and {_limits.MaxRoomUsers}.";
        if (settings.Password.Length > 64)
            return "The room password is too long.";
        if (settings.Variables.Count > 0)
        {
            // A game room's variables are the game's: a creator cannot seed points or a clock.
            if (settings.IsGame)
                return "A game room is created without room variables.";
            if (RoomVariableRules.Check(settings.Variables, _limits) is { } variableError)
                return variableError;
            if (settings.Variables.Count > _limits.MaxVariablesPerRoom)
                return $"A room may hold at most {_limits.MaxVariablesPerRoom} variables.";
            if (RoomVariableSize.Check(settings.Variables.Sum(RoomVariableSize.Of), _limits) is { } sizeError)
                return sizeError;
        }
        return null;
    }
}
