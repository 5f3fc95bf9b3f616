namespace Zeltor.Client;

/// <summary>A user of the zone as this client knows it.</summary>
public sealed class User
{
    internal User(int id, string name, bool isItMe)
    {
        Id = id;
        Name = name;
        IsItMe = isItMe;
    }

    /// <summary>The server's id of the user.</summary>
    public int Id { get; }

    /// <summary>The user name as the server reports it.</summary>
    public string Name { get; }

    /// <summary>True for the client's own user.</summary>
    public bool IsItMe { get; }

    /// <summary>Its link dropped and the server keeps its seat for a while.</summary>
    public bool IsAway { get; internal set; }

    /// <inheritdoc />
    public override string ToString() => Name;
}
