using Zeltor.Server.Rooms;

namespace Zeltor.Server.Extension;

/// <summary>The extension a new room runs, or null for none: the program that builds the server chooses it, not the core.</summary>
internal delegate IRoomExtension? RoomExtensionFactory(Room room, RoomOptions settings);
