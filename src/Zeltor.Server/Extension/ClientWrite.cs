using Zeltor.Protocol;

namespace Zeltor.Server.Extension;

/// <summary>A client's write as an extension accepted it: what to apply, and what the extension does once it is applied.</summary>
internal sealed record ClientWrite(IReadOnlyList<RoomVariableData> Variables, Action Applied);
