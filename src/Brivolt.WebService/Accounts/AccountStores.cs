/*
 * Picks the account store from the keys present in the connection string, without opening a
 * connection. A blank string means SQLite in the data folder, and one that fits neither database
 * stops with an exception.
 */
using System.Data.Common;

namespace Brivolt.WebService.Accounts;

internal static class AccountStores
{
    /// <summary>PostgreSQL when the connection string names a host, else SQLite (by default in the data folder).</summary>
    public static IAccountStore Create(string? connectionString, string dataFolder, TimeProvider time)
    {
        if (string.IsNullOrWhiteSpace(connectionString))
            return SqliteAccountStore.InFolder(dataFolder, time);

        var builder = new DbConnectionStringBuilder();
        try
        {
            builder.ConnectionString = connectionString;
        }
        catch (ArgumentException)
        {
            throw new InvalidOperationException("ConnectionStrings:Accounts is not a valid connection string.");
        }
        // Keys match in any letter case. PostgreSQL is tested first, so a string with both "Host"
        // and "Data Source" goes there.
        if (builder.ContainsKey("Host") || builder.ContainsKey("Server"))
            return new PostgresAccountStore(connectionString);
        if (builder.ContainsKey("Data Source") || builder.ContainsKey("DataSource") || builder.ContainsKey("Filename"))
            return new SqliteAccountStore(connectionString, time);
        // Reached by text that parses but names no database, such as "Pooling=true".
        throw new InvalidOperationException(
            "ConnectionStrings:Accounts must name a PostgreSQL host (\"Host=...\") or a SQLite file (\"Data Source=...\").");
    }
}
