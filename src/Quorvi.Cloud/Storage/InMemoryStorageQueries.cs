/*
 * Filtered listing and grouped counting over the engine's dictionary, under the same lock as its
 * commits. Both methods get their rows from one shared scan, which pairs documents with companions
 * and applies the conditions. Fields are compared, sorted and grouped by their JSON text, parsed
 * from the body each time they are needed.
 */
using System.Text.Json;

namespace Quorvi.Cloud.Storage;

public sealed partial class InMemoryStorageEngine : IStorageQueries
{
    public Task<IReadOnlyList<ListedDocument>> QueryAsync(StorageQuery query, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(query);
        query.Check();
        lock (gate)
        {
            ListedDocument[] rows = Matching(query.Collection, query.Companion, query.Where);
            // Descending swaps the operands, and the same comparer breaks ties by id, so both
            // directions give a fixed order that Offset and Limit can page through.
            IComparer<string> order = query.Descending ? Comparer<string>.Create((a, b) => string.CompareOrdinal(b, a)) : StringComparer.Ordinal;
            // A document without the sort field counts as empty text: first when ascending, last
            // when descending.
            IOrderedEnumerable<ListedDocument> ordered = query.OrderBy is null
                ? rows.OrderBy(r => r.Document.Id, order)
                : rows.OrderBy(r => FieldText(r.Document, query.OrderBy) ?? "", order).ThenBy(r => r.Document.Id, order);
            return Task.FromResult<IReadOnlyList<ListedDocument>>(ordered.Skip(query.Offset).Take(query.Limit).ToArray());
        }
    }

    public Task<IReadOnlyList<GroupCount>> CountAsync(string collection, IReadOnlyList<string> groupBy, IReadOnlyList<FieldMatch> where, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(groupBy);
        // Built only to run the same checks on the conditions as a query does; its limit of 0
        // fetches nothing.
        new StorageQuery(collection, 0) { Where = where }.Check();
        lock (gate)
        {
            // Each row becomes an array of field texts, joined into one string because arrays
            // compare by reference. JSON text escapes control characters, so the separator and the
            // mark for a missing field cannot collide with a value. An empty groupBy puts all
            // matching rows in one group, and no rows give no groups.
            IReadOnlyList<GroupCount> groups = Matching(collection, null, where)
                .Select(r => groupBy.Select(f => FieldText(r.Document, FieldMatch.CheckField(f))).ToArray())
                .GroupBy(k => string.Join('\u0001', k.Select(v => v ?? "\u0000")))
                .Select(g => new GroupCount(g.First(), g.LongCount()))
                .ToArray();
            return Task.FromResult(groups);
        }
    }

    /// <summary>
    /// Call with the lock held. A companion is the document with the same id in the other
    /// collection, or null; a row must meet all conditions.
    /// </summary>
    private ListedDocument[] Matching(string collection, string? companion, IReadOnlyList<FieldMatch> where) =>
        documents.Values.Where(d => d.Collection == collection)
            .Select(d => new ListedDocument(d, companion is null ? null : documents.GetValueOrDefault((companion, d.Id))))
            .Where(r => where.All(m => Matches(m.OnCompanion ? r.Companion : r.Document, m)))
            .ToArray();

    private static bool Matches(StoredDocument? document, FieldMatch match)
    {
        string? text = document is null ? null : FieldText(document, match.Field);
        // A missing document, a missing field and a JSON null all give OrMissing. Otherwise the
        // texts must be identical, so a string matches only with its quotes.
        return text is null ? match.OrMissing : text == match.JsonValue;
    }

    /// <summary>The field's value as compact JSON text, or null when the document lacks it.</summary>
    private static string? FieldText(StoredDocument document, string field)
    {
        using JsonDocument body = JsonDocument.Parse(document.Body);
        // The body's root must be a JSON object, or TryGetProperty throws.
        return body.RootElement.TryGetProperty(field, out JsonElement value) && value.ValueKind != JsonValueKind.Null
            ? JsonSerializer.Serialize(value)
            : null;
    }
}
