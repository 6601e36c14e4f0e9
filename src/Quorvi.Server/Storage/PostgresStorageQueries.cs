/*
 * Turns a StorageQuery or a grouped count into one SQL statement over the documents table and
 * reads the rows back as result records. QueryAsync and CountAsync check their input, open the
 * engine, then build and run the command inside Guard; AppendWhere adds the field conditions for
 * both. The SQL fragments share two aliases: d is the document itself, c its companion in another
 * collection. Compared values travel as parameters, whereas field names become part of the SQL
 * text.
 */
using System.Text;
using Npgsql;
using NpgsqlTypes;
using Quorvi.Cloud.Storage;
using static Quorvi.Server.Storage.PostgresDatabase;

namespace Quorvi.Server.Storage;

public sealed partial class PostgresStorageEngine : IStorageQueries
{
    public async Task<IReadOnlyList<ListedDocument>> QueryAsync(StorageQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        // Runs before the database is opened and before OrderBy and the condition fields enter the
        // SQL text below.
        query.Check();
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Guard(async () =>
        {
            await using NpgsqlCommand command = Database.DataSource.CreateCommand();
            var sql = new StringBuilder("SELECT d.id, d.body, d.version, d.create_time, d.update_time");
            // The left join keeps documents that have no companion under the same id. Columns 0 to
            // 4 belong to d; 5 to 8 exist only when a companion is asked for, and the reader below
            // relies on these positions.
            sql.Append(query.Companion is null ? $" FROM {Documents} d" : $", c.body, c.version, c.create_time, c.update_time FROM {Documents} d LEFT JOIN {Documents} c ON c.collection = @companion AND c.id = d.id");
            sql.Append(" WHERE d.collection = @collection");
            AppendWhere(sql, command, query.Where);
            // Applies to the sort field and to the id that breaks ties. Field values compare as
            // JSON text, so 10 sorts before 9; a missing field is NULL, last when ascending and
            // first when descending.
            string direction = query.Descending ? " DESC" : "";
            // COLLATE "C" orders ids by code point, as the SQLite engine does.
            sql.Append(query.OrderBy is null
                ? $" ORDER BY d.id COLLATE \"C\"{direction}"
                : $" ORDER BY (d.body::jsonb -> '{query.OrderBy}')::text COLLATE \"C\"{direction}, d.id COLLATE \"C\"{direction}");
            // The id at the end of the sort keeps equal rows in a fixed order, so consecutive
            // pages do not shuffle them.
            sql.Append(" LIMIT @limit OFFSET @offset");
            command.CommandText = sql.ToString();
            command.Parameters.AddWithValue("collection", query.Collection);
            command.Parameters.AddWithValue("limit", query.Limit);
            command.Parameters.AddWithValue("offset", query.Offset);
            if (query.Companion is not null)
            {
                command.Parameters.AddWithValue("companion", query.Companion);
            }

            var result = new List<ListedDocument>();
            await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                var document = new StoredDocument(query.Collection, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), Time(reader.GetInt64(3)), Time(reader.GetInt64(4)));
                // The companion test must come first: without the join there is no column 5 to ask
                // about.
                StoredDocument? companion = query.Companion is not null && !reader.IsDBNull(5)
                    ? new StoredDocument(query.Companion, document.Id, reader.GetString(5), reader.GetInt64(6), Time(reader.GetInt64(7)), Time(reader.GetInt64(8)))
                    : null;
                result.Add(new ListedDocument(document, companion));
            }

            return (IReadOnlyList<ListedDocument>)result;
        }, "read").ConfigureAwait(false);
    }

    /// <summary>
    /// Group keys come back as JSON text: a string keeps its quotes, a stored JSON null is the text
    /// null, and a missing field is a null key. With no groupBy the result is one row with an empty
    /// key, even when the count is 0; with groupBy, no match gives an empty list.
    /// </summary>
    public async Task<IReadOnlyList<GroupCount>> CountAsync(string collection, IReadOnlyList<string> groupBy, IReadOnlyList<FieldMatch> where, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(groupBy);
        // Built only to apply the query checks to the collection and conditions; it is not run.
        new StorageQuery(collection, 0) { Where = where }.Check();
        // ToArray makes CheckField run here, before the database is opened, not later inside
        // Guard. The same text serves SELECT and GROUP BY, which PostgreSQL needs to see as one
        // expression.
        string[] keys = groupBy.Select(f => $"(d.body::jsonb -> '{FieldMatch.CheckField(f)}')::text").ToArray();
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await Guard(async () =>
        {
            await using NpgsqlCommand command = Database.DataSource.CreateCommand();
            var sql = new StringBuilder("SELECT ");
            foreach (string key in keys)
            {
                sql.Append(key).Append(", ");
            }

            sql.Append("count(*) FROM " + Documents + " d WHERE d.collection = @collection");
            AppendWhere(sql, command, where);
            if (keys.Length > 0)
            {
                sql.Append(" GROUP BY ").AppendJoin(", ", keys);
            }

            command.CommandText = sql.ToString();
            command.Parameters.AddWithValue("collection", collection);
            var result = new List<GroupCount>();
            await using NpgsqlDataReader reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
            while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
            {
                // Keys fill the first columns and the count follows them: with two keys, columns 0
                // and 1, then 2.
                string?[] key = Enumerable.Range(0, keys.Length).Select(i => reader.IsDBNull(i) ? null : reader.GetString(i)).ToArray();
                result.Add(new GroupCount(key, reader.GetInt64(keys.Length)));
            }

            return (IReadOnlyList<GroupCount>)result;
        }, "read").ConfigureAwait(false);
    }

    /// <summary>
    /// Each condition starts with AND, so the caller must have written a WHERE clause already; a
    /// match on the companion also needs alias c joined.
    /// </summary>
    private static void AppendWhere(StringBuilder sql, NpgsqlCommand command, IReadOnlyList<FieldMatch> where)
    {
        for (int i = 0; i < where.Count; i++)
        {
            FieldMatch m = where[i];
            string value = $"({(m.OnCompanion ? "c" : "d")}.body::jsonb -> '{m.Field}')";
            // A missing field makes the comparison NULL, which drops the row unless OrMissing
            // accepts it. For a companion that also covers an absent companion row. A stored JSON
            // null is a value, not a missing field.
            sql.Append(m.OrMissing ? $" AND ({value} = @w{i} OR {value} IS NULL)" : $" AND {value} = @w{i}");
            // Typed as jsonb because PostgreSQL has no equality between jsonb and text; 1 and 1.0
            // therefore match.
            command.Parameters.Add(new NpgsqlParameter($"w{i}", NpgsqlDbType.Jsonb) { Value = m.JsonValue });
        }
    }
}
