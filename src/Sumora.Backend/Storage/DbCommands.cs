/*
 * Builds and reads ADO.NET commands for the stores: Command creates one, With chains parameters
 * onto it, and Set gives a bound parameter a new value so one command can run repeatedly in a
 * loop.
 */
using System.Data.Common;

namespace Sumora.Backend.Storage;

// Commands and parameters through the provider-neutral classes, so one statement serves both
// databases. Values are always bound as parameters, never spliced into the SQL.
internal static class DbCommands
{
    public static DbCommand Command(this DbConnection connection, string sql, DbTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    public static DbCommand With(this DbCommand command, string name, object? value)
    {
        var parameter = command.CreateParameter();
        parameter.ParameterName = name;
        parameter.Value = value ?? DBNull.Value;
        command.Parameters.Add(parameter);
        return command;
    }

    /// <summary>
    /// The name must already be bound through With, since this looks the parameter up instead of
    /// adding it.
    /// </summary>
    public static void Set(this DbCommand command, string name, object? value) =>
        command.Parameters[name].Value = value ?? DBNull.Value;

    public static string? NullableString(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static long? NullableInt64(this DbDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetInt64(ordinal);

    /// <summary>
    /// Convert accepts whichever numeric type the provider returns for a count. A query without
    /// rows gives 0, but a database NULL throws, so use it for COUNT and the like.
    /// </summary>
    public static async Task<long> ScalarInt64Async(this DbCommand command, CancellationToken cancellationToken) =>
        Convert.ToInt64(await command.ExecuteScalarAsync(cancellationToken), System.Globalization.CultureInfo.InvariantCulture);
}
