/*
 * Damages a request body in one to three rounds, each working on the output of the round before.
 * Mutate chooses per round between an edit of the raw text and a swap inside the parsed JSON tree;
 * when the text no longer parses, the structural path falls back to a text edit. All choices come
 * from one seeded generator, so an output depends on the seed and on every earlier call. Adding or
 * reordering a draw therefore changes what an old seed produces.
 */
using System.Text;
using System.Text.Json.Nodes;

namespace Quorvi.Server.Tests.Fuzz;

/// <summary>Which endpoint a request body is meant for.</summary>
public enum RequestKind
{
    Get,
    Commit,
    Credentials,
    Provision,
}

/// <summary>
/// Makes hostile variants of valid request bodies: text edits (flips, cuts, repeats, inserted
/// tokens) and structural ones (a JSON value swapped for another type, an awkward text, a deep
/// nest, a long dotted path). Seeded, so a failing input can be made again.
/// </summary>
public sealed class RequestMutator(int seed)
{
    private static readonly string[] Tokens =
    [
        "\"\\ud800\"", "\"\\udc00x\"", "\"a\\udfff\\ud800b\"", "\\ud800", "\\u0000", "\"\\u001b[31m\"", "1e999", "-1", "-0.0", "9223372036854775808",
        "-9223372036854775809", "0.1e-400", "null", "true", "false", "[]", "{}", "\"\"", "{\"$timestamp\":\"x\"}", "{\"$timestamp\":5}",
        "{\"$serverTimestamp\":true}", "{\"$delete\":true}", "{\"$double\":\"NaN\"}", "{\"$double\":\"Nope\"}", "{\"$other\":1}",
        "\"$$key\"", "\"Set\"", "\"Update\"", "\"Delete\"", "\"Create\"", "\"Merge\"", "\"__x__\"", "\".\"", "\"..\"", "\"a/b\"", ",", ":",
        "\"", "{", "}", "[", "]", "\\", "\"\\x\"", "\u00ff", "\uffff", "İ", "\"version\"", "\"writes\"", "\"reads\"", "\"fields\"",
    ];

    /// <summary>
    /// Shared by all the helpers. A seeded Random is not thread-safe, so an instance must not be
    /// used from several threads at once.
    /// </summary>
    private readonly Random random = new(seed);

    public string Mutate(string seedBody)
    {
        string body = seedBody;
        int rounds = 1 + random.Next(3);
        for (int i = 0; i < rounds; i++)
        {
            // Four rounds in ten try the structural edit. The real share is lower, since a body
            // broken by an earlier round ends up in Textual anyway.
            body = random.Next(10) < 4 ? StructuralOrTextual(body) : Textual(body);
        }

        return body;
    }

    private string Textual(string body)
    {
        // An earlier round may have cut everything away. Without this check the overwrite case
        // would slice past the end of the empty text.
        if (body.Length == 0)
        {
            return Pick(Tokens);
        }

        int at = random.Next(body.Length);
        // From 1 to 12 characters, capped at the end of the text: at offset 8 of 10 the span is at
        // most 2.
        int span = Math.Min(body.Length - at, 1 + random.Next(12));
        switch (random.Next(6))
        {
            case 0:
                // Overwrites one character with printable ASCII; the upper bound is exclusive, so
                // 0x7e is the last. The length stays the same.
                return body[..at] + (char)random.Next(0x20, 0x7f) + body[(at + 1)..];
            case 1:
                return body[..at] + body[(at + span)..];
            case 2:
                return body[..at] + Pick(Tokens) + body[at..];
            case 3:
                // Writes the span twice. For "abcdef" with offset 2 and span 2, "ab" + "cd" +
                // "cdef" gives "abcdcdef".
                return string.Concat(body.AsSpan(0, at), body.AsSpan(at, span), body.AsSpan(at));
            case 4:
                // Offset 0 leaves an empty body, which is a case worth sending too.
                return body[..at];
            // Encoding.UTF8 decodes a lone byte from 0x80 to 0xff as U+FFFD, so that replacement
            // character is what gets inserted.
            default:
                // A byte that is not valid UTF-8 on its own, as the server's reader decodes it.
                return body[..at] + Encoding.UTF8.GetString([(byte)(0x80 + random.Next(0x80))]) + body[at..];
        }
    }

    private string StructuralOrTextual(string body)
    {
        // Draws made before the exception are spent, but the run stays repeatable because the
        // failure depends only on the body and the seed. Exception types not listed here reach the
        // test.
        try
        {
            return Structural(body);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            // Not JSON the node model takes (duplicate names, bad text): edit it as text instead.
            return Textual(body);
        }
    }

    private string Structural(string body)
    {
        JsonNode? root = JsonNode.Parse(body);

        // The JSON text null parses to a null reference, which offers no node to swap.
        if (root is null)
        {
            return Textual(body);
        }

        var nodes = new List<JsonNode>();
        Collect(root, nodes);
        JsonNode target = nodes[random.Next(nodes.Count)];
        JsonNode? replacement = Value();
        if (target.Parent is JsonObject parent)
        {
            // The name has to be read while the node is still attached, since Remove cuts its link
            // to the parent.
            string name = target.GetPropertyName();
            if (random.Next(4) == 0)
            {
                // Rename the member instead: a wrong, awkward or very long name.
                parent.Remove(name);
                // The value changes along with the name. If the drawn name already exists, the
                // indexer overwrites that member, so the object ends up one member smaller.
                parent[Name()] = replacement;
            }
            else
            {
                parent[name] = replacement;
            }
        }
        else if (target.Parent is JsonArray array)
        {
            int index = target.GetElementIndex();
            if (random.Next(3) == 0)
            {
                // One time in three the array grows and the target stays as it is.
                array.Add(replacement);
            }
            else
            {
                array[index] = replacement;
            }
        }
        else
        {
            // The root has no parent to swap it in, so it is either replaced as a whole, with a
            // null reference written out as null, or edited as text.
            return random.Next(2) == 0 ? replacement?.ToJsonString() ?? "null" : Textual(body);
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// Adds a node before its children, so the list is never empty and the root comes first.
    /// {"type":2,"count":1} gives three nodes, hence a one in three chance of hitting the root.
    /// </summary>
    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        into.Add(node);
        if (node is JsonObject o)
        {
            foreach ((_, JsonNode? child) in o)
            {
                // A JSON null appears as a null reference with no parent link, so it cannot become
                // a target.
                if (child is not null)
                {
                    Collect(child, into);
                }
            }
        }
        else if (node is JsonArray a)
        {
            foreach (JsonNode? child in a)
            {
                if (child is not null)
                {
                    Collect(child, into);
                }
            }
        }
    }

    /// <summary>
    /// Only the drawn arm runs. The array arm calls this method twice and the object arm once, on
    /// average 3 calls per 14, so the recursion dies out. Case 3 stays below 1e299 and therefore
    /// finite, which JSON needs. Case 8 has the form of a timestamp but names a day, hour and
    /// minute that do not exist.
    /// </summary>
    private JsonNode? Value() => random.Next(14) switch
    {
        0 => null,
        1 => JsonValue.Create(random.Next(2) == 0),
        2 => JsonValue.Create(random.NextInt64(long.MinValue, long.MaxValue)),
        3 => JsonValue.Create(random.NextDouble() * Math.Pow(10, random.Next(-300, 300))),
        4 => JsonValue.Create(Text()),
        5 => new JsonArray(Value(), Value()),
        6 => new JsonObject { [Name()] = Value() },
        7 => Nest(5 + random.Next(40)),
        8 => JsonNode.Parse("{\"$timestamp\":\"2026-02-30T25:61:00Z\"}"),
        9 => JsonNode.Parse("{\"$serverTimestamp\":true}"),
        10 => JsonNode.Parse("{\"$delete\":true}"),
        11 => JsonValue.Create(string.Join('.', Enumerable.Range(0, 1 + random.Next(45)).Select(i => "p" + i))),
        12 => JsonValue.Create(Pick(["Set", "Update", "Create", "Delete", "set", ""])),
        _ => JsonValue.Create(random.Next(-3, 3)),
    };

    /// <summary>
    /// Wraps from the inside out, one level per pass, so the number 1 ends up under exactly the
    /// given depth of arrays and objects.
    /// </summary>
    private JsonNode Nest(int depth)
    {
        JsonNode node = JsonValue.Create(1);
        for (int i = 0; i < depth; i++)
        {
            node = random.Next(2) == 0 ? new JsonArray(node) : new JsonObject { ["n"] = node };
        }

        return node;
    }

    /// <summary>
    /// Two of the six draws fall through to Text. Case 3 gives names the requests really use, so a
    /// value can turn up under a known name where it does not belong.
    /// </summary>
    private string Name() => random.Next(6) switch
    {
        0 => "$" + Text(),
        1 => string.Join('.', Enumerable.Range(0, 1 + random.Next(45)).Select(i => "k" + i)),
        2 => new string('n', 1 + random.Next(2000)),
        3 => Pick(["writes", "reads", "kind", "collection", "id", "fields", "version", "email", "password", "type", "count"]),
        _ => Text(),
    };

    // Texts a client could never have meant: lone surrogates, controls, reserved and odd ids.
    private string Text() => random.Next(9) switch
    {
        0 => "\ud800",
        1 => "x\udc00",
        2 => "\u0000\u001b\u0007",
        3 => "",
        4 => ".",
        5 => "a/b",
        6 => "__reserved__",
        7 => new string('ğ', random.Next(1, 1200)),
        _ => "t" + random.Next(),
    };

    private string Pick(string[] items) => items[random.Next(items.Length)];
}
