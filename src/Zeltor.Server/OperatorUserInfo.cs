namespace Zeltor.Server;

/// <summary>A logged-in user as the operator's <c>users</c> command shows it.</summary>
public sealed record OperatorUserInfo(string Name, string Zone, string Remote, string Transport, DateTimeOffset LoggedInAt, IReadOnlyList<string> Rooms);
