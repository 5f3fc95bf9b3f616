using Npgsql;

namespace Zeltor.Server.Cluster;

/// <summary>
/// User and room ids, unique across the cluster: clients key users and rooms by id, and one room may hold users of
/// every member. A cluster of one counts on its own; a member of a cluster takes blocks of ids from a sequence in the
/// cluster's database, so no two members (nor a member and its restart) ever hand out the same id.
/// </summary>
internal sealed class ClusterIds
{
    /// <summary>Ids in one block; ids below the first block are left to the zone's permanent rooms.</summary>
    public const int BlockSize = 65_536;

    private readonly Func<CancellationToken, Task<int>>? _nextBlock;
    private readonly Lock _lock = new();
    private int _next;
    private int _end;
    private Task<int>? _refill;

    private ClusterIds(int first, int end, Func<CancellationToken, Task<int>>? nextBlock)
    {
        First = first;
        _next = first;
        _end = end;
        _nextBlock = nextBlock;
    }

    /// <summary>The first id this member took: the members' order of starting, since blocks go out in turn.</summary>
    public int First { get; }

    /// <summary>A cluster of one: ids from <paramref name="first"/> up.</summary>
    public static ClusterIds Local(int first) => new(first, int.MaxValue, null);

    /// <summary>A member of the cluster kept in that database: its first block is taken before it serves anyone.</summary>
    public static async Task<ClusterIds> FromDatabaseAsync(string connectionString, CancellationToken cancellationToken)
    {
        async Task<int> NextBlock(CancellationToken cancel)
        {
            await using var connection = new NpgsqlConnection(connectionString);
            await connection.OpenAsync(cancel).ConfigureAwait(false);
            await using var command = new NpgsqlCommand($"SELECT nextval('{ClusterSchema.IdSequence}')::integer", connection);
            return (int)(await command.ExecuteScalarAsync(cancel).ConfigureAwait(false))!;
        }
        var first = await NextBlock(cancellationToken).ConfigureAwait(false);
        return new ClusterIds(first, first + BlockSize, NextBlock);
    }

    public int Next()
    {
        lock (_lock)
        {
            if (_next >= _end)
                TakeNextBlock();
            else if (_refill is null && _nextBlock is not null && _end - _next < BlockSize / 4)
                _refill = Task.Run(() => _nextBlock(CancellationToken.None));
            return _next++;
        }
    }

    // The next block is asked for when a quarter of this one is left, so a login waits for the database only when
    // a quarter of a block went by faster than one query.
    private void TakeNextBlock()
    {
        var refill = _refill ?? Task.Run(() => _nextBlock!(CancellationToken.None));
        _refill = null;
        _next = refill.GetAwaiter().GetResult();
        _end = _next + BlockSize;
    }
}
