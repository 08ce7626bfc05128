using System.Text;
using Npgsql;

namespace Nebulark.Server.Tests.Storage;

/// <summary>Every row of every table of a database as text, to look for what must never be kept in it.</summary>
internal static class PostgresRows
{
    public static string AllText(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        var tables = new List<string>();
        using (var query = new NpgsqlCommand("SELECT quote_ident(table_name) FROM information_schema.tables WHERE table_schema = 'public'", connection))
        using (NpgsqlDataReader row = query.ExecuteReader())
            while (row.Read())
                tables.Add(row.GetString(0));
        var text = new StringBuilder();
        foreach (string table in tables)
        {
            // The names come quoted from the catalogue.
            using var query = new NpgsqlCommand($"SELECT t::text FROM {table} t", connection);
            using NpgsqlDataReader row = query.ExecuteReader();
            while (row.Read())
                text.AppendLine(row.GetString(0));
        }
        return text.ToString();
    }
}
