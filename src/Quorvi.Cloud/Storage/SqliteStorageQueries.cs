/*
 * Answers list and count queries over the documents table by building one SQL statement per call.
 * Both public methods validate their arguments first, because field names are written into the SQL
 * text while compared values, collection names and page bounds are bound as parameters.
 * AppendWhere adds the shared conditions and relies on the aliases d for the document and c for
 * its companion. OnReader then runs the statement on a rented reader connection, and the rows are
 * copied into a list before that connection goes back.
 */
using System.Text;
using Microsoft.Data.Sqlite;

namespace Quorvi.Cloud.Storage;

public sealed partial class SqliteStorageEngine : IStorageQueries
{
    public async Task<IReadOnlyList<ListedDocument>> QueryAsync(StorageQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        // Must run before any SQL is built: it limits field names to ASCII letters, digits and
        // '_', so they cannot break out of the quoted JSON path.
        query.Check();
        return await OnReader(connection =>
        {
            using SqliteCommand command = connection.CreateCommand();
            var sql = new StringBuilder("SELECT d.id, d.body, d.version, d.create_time, d.update_time");
            // The left join keeps documents that have no companion; their columns 5 to 8 come back
            // NULL.
            sql.Append(query.Companion is null ? " FROM documents d" : ", c.body, c.version, c.create_time, c.update_time FROM documents d LEFT JOIN documents c ON c.collection = $companion AND c.id = d.id");
            sql.Append(" WHERE d.collection = $collection");
            AppendWhere(sql, command, query.Where);
            string direction = query.Descending ? " DESC" : "";
            // The -> operator yields JSON text, so numbers sort as text: 10 comes before 9. The id
            // breaks ties, which keeps the order of equal values fixed from one page to the next.
            sql.Append(query.OrderBy is null ? $" ORDER BY d.id{direction}" : $" ORDER BY d.body -> '$.{query.OrderBy}'{direction}, d.id{direction}");
            sql.Append(" LIMIT $limit OFFSET $offset");
            command.CommandText = sql.ToString();
            command.Parameters.AddWithValue("$collection", query.Collection);
            command.Parameters.AddWithValue("$limit", query.Limit);
            command.Parameters.AddWithValue("$offset", query.Offset);
            if (query.Companion is not null)
            {
                command.Parameters.AddWithValue("$companion", query.Companion);
            }

            var result = new List<ListedDocument>();
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                var document = new StoredDocument(query.Collection, reader.GetString(0), reader.GetString(1), reader.GetInt64(2), FromTicks(reader.GetInt64(3)), FromTicks(reader.GetInt64(4)));
                // The name test comes first because without a companion the row has only columns 0
                // to 4.
                StoredDocument? companion = query.Companion is not null && !reader.IsDBNull(5)
                    ? new StoredDocument(query.Companion, document.Id, reader.GetString(5), reader.GetInt64(6), FromTicks(reader.GetInt64(7)), FromTicks(reader.GetInt64(8)))
                    : null;
                result.Add(new ListedDocument(document, companion));
            }

            return (IReadOnlyList<ListedDocument>)result;
        }, cancellationToken).ConfigureAwait(false);
    }

    public async Task<IReadOnlyList<GroupCount>> CountAsync(string collection, IReadOnlyList<string> groupBy, IReadOnlyList<FieldMatch> where, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(groupBy);
        // Built only for its checks. It names no companion, so a match with OnCompanion throws
        // here; the count statement has no alias c.
        new StorageQuery(collection, 0) { Where = where }.Check();
        string[] keys = groupBy.Select(f => $"d.body -> '$.{FieldMatch.CheckField(f)}'").ToArray();
        return await OnReader(connection =>
        {
            using SqliteCommand command = connection.CreateCommand();
            var sql = new StringBuilder("SELECT ");
            foreach (string key in keys)
            {
                sql.Append(key).Append(", ");
            }

            sql.Append("count(*) FROM documents d WHERE d.collection = $collection");
            AppendWhere(sql, command, where);
            if (keys.Length > 0)
            {
                // With no keys the statement returns a single row with an empty key, even when the
                // count is 0; with keys, no matches means no rows.
                sql.Append(" GROUP BY ").AppendJoin(", ", keys);
            }

            command.CommandText = sql.ToString();
            command.Parameters.AddWithValue("$collection", collection);
            var result = new List<GroupCount>();
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                // Null means the field is missing, whereas a JSON null arrives as the text "null".
                // The count follows the keys, at index keys.Length.
                string?[] key = Enumerable.Range(0, keys.Length).Select(i => reader.IsDBNull(i) ? null : reader.GetString(i)).ToArray();
                result.Add(new GroupCount(key, reader.GetInt64(keys.Length)));
            }

            return (IReadOnlyList<GroupCount>)result;
        }, cancellationToken).ConfigureAwait(false);
    }

    private static void AppendWhere(StringBuilder sql, SqliteCommand command, IReadOnlyList<FieldMatch> where)
    {
        for (int i = 0; i < where.Count; i++)
        {
            FieldMatch m = where[i];
            string value = $"{(m.OnCompanion ? "c" : "d")}.body ->> '$.{m.Field}'";
            // The ->> operator gives a plain SQL value, and NULL for a missing field, a JSON null
            // or an absent companion, so OrMissing accepts all three.
            sql.Append(m.OrMissing ? $" AND ({value} = $w{i} OR {value} IS NULL)" : $" AND {value} = $w{i}");
            command.Parameters.AddWithValue($"$w{i}", m.SqliteValue);
        }
    }

    private async Task<T> OnReader<T>(Func<SqliteConnection, T> read, CancellationToken cancellationToken)
    {
        await OpenAsync(cancellationToken).ConfigureAwait(false);
        return await OffCaller(() => Reading(() =>
        {
            ReaderSlot slot = RentReader();
            try
            {
                T result = read(slot.Connection);
                ReturnReader(slot);
                return result;
            }
            catch
            {
                // A connection whose read threw is disposed instead of being returned for reuse.
                slot.Dispose();
                throw;
            }
        }), cancellationToken).ConfigureAwait(false);
    }
}
