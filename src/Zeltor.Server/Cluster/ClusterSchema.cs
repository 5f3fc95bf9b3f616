using System.Data.Common;
using Npgsql;

namespace Zeltor.Server.Cluster;

/// <summary>
/// Creates the tables Orleans keeps the cluster's membership in, and the sequence of id blocks, when the database has none yet. Members that
/// start together take turns under one advisory lock, so the scripts run once.
/// </summary>
internal static class ClusterSchema
{
    // Any fixed number: members of every cluster in the database share the tables, and so the lock.
    private const long SchemaLock = 0x6272_6976_6f6c_74;

    /// <summary>Hands out blocks of user and room ids (see <see cref="ClusterIds"/>).</summary>
    public const string IdSequence = "zeltor_id_blocks";

    /// <exception cref="InvalidOperationException">The database cannot be reached or the tables cannot be made.</exception>
    public static async Task EnsureAsync(string connectionString, CancellationToken cancellationToken)
    {
        try
        {
            await CreateMissingAsync(connectionString, cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DbException or ArgumentException)
        {
            throw new InvalidOperationException($"The cluster's database cannot be used: {e.Message}", e);
        }
    }

    private static async Task CreateMissingAsync(string connectionString, CancellationToken cancellationToken)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction, $"SELECT pg_advisory_xact_lock({SchemaLock})", cancellationToken).ConfigureAwait(false);
        if (!await TableExistsAsync(connection, transaction, "orleansquery", cancellationToken).ConfigureAwait(false))
            await ExecuteAsync(connection, transaction, Script("PostgreSQL-Main.sql"), cancellationToken).ConfigureAwait(false);
        if (!await TableExistsAsync(connection, transaction, "orleansmembershiptable", cancellationToken).ConfigureAwait(false))
            await ExecuteAsync(connection, transaction, Script("PostgreSQL-Clustering.sql"), cancellationToken).ConfigureAwait(false);
        await ExecuteAsync(connection, transaction,
            $"CREATE SEQUENCE IF NOT EXISTS {IdSequence} INCREMENT BY {ClusterIds.BlockSize} MINVALUE {ClusterIds.BlockSize} MAXVALUE {int.MaxValue - ClusterIds.BlockSize + 1} START WITH {ClusterIds.BlockSize}",
            cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
    }

    private static async Task<bool> TableExistsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string table, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand("SELECT to_regclass(@name) IS NOT NULL", connection, transaction);
        command.Parameters.AddWithValue("name", table);
        return (bool)(await command.ExecuteScalarAsync(cancellationToken).ConfigureAwait(false))!;
    }

    private static async Task ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string sql, CancellationToken cancellationToken)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    private static string Script(string name)
    {
        using var stream = typeof(ClusterSchema).Assembly.GetManifestResourceStream("Zeltor.Server.Cluster.Sql." + name)
            ?? throw new InvalidOperationException($"The script {name} is not built into the server.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
