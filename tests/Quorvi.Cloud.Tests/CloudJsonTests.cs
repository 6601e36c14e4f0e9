/*
 * Checks CloudJson, which turns field dictionaries into JSON text and back, and DocumentFields,
 * which turns objects into such dictionaries. Plain JSON is used where it can carry the value;
 * where it can't, a one-key object whose key starts with "$" names the type, as in
 * {"$double":"NaN"}. Write markers such as FieldValue.Delete use the same tag form, but pass only
 * when the caller sets allowMarkers. There are two ways to read a body, CloudJson.Deserialize on
 * text and CloudJson.ReadValue on a parsed element, and several tests hold them to the same
 * result.
 */
namespace Quorvi.Cloud.Tests;

public class CloudJsonTests
{
    /// <summary>
    /// Each row pairs a value with its exact wire text. A double keeps a decimal point or an
    /// exponent, so 1.0 does not come back as the long 1. A user key that starts with "$" gains one
    /// more "$", so "$timestamp" travels as "$$timestamp" and "$$" as "$$$", and neither can be
    /// taken for a tag.
    /// </summary>
    public static TheoryData<object?, string> Encodings => new()
    {
        { 5L, "5" },
        { 1.0, "1.0" },
        { 0.1, "0.1" },
        { 1e300, "1E+300" },
        { double.NaN, """{"$double":"NaN"}""" },
        { double.NegativeInfinity, """{"$double":"-Infinity"}""" },
        { "ğ\"", "\"\\u011F\\u0022\"" },
        { new DateTime(2025, 3, 7, 14, 5, 9, 42, DateTimeKind.Utc), """{"$timestamp":"2025-03-07T14:05:09.0420000Z"}""" },
        { new Dictionary<string, object?> { ["$timestamp"] = "not a time", ["$$"] = null }, """{"$$timestamp":"not a time","$$$":null}""" },
        { new List<object?> { true, null, new List<object?>() }, "[true,null,[]]" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Bodies_are_plain_json_with_tags_only_where_json_is_ambiguous(object? value, string json)
    {
        // A body is a dictionary at its root, so the value travels under the key "v" and the
        // expected text is wrapped to match.
        string body = CloudJson.Serialize(new Dictionary<string, object?> { ["v"] = value });
        Assert.Equal("{\"v\":" + json + "}", body);
        object? back = CloudJson.Deserialize(body)["v"];
        Assert.Equal(value, back);
        // The runtime type is compared as well as the value, because a number that changed between
        // long and double on the way would change the wire text of the next write. A null value
        // gives a null type on both sides.
        Assert.Equal(value?.GetType() == typeof(List<object?>) ? typeof(List<object?>) : value?.GetType(), back?.GetType());
    }

    /// <summary>
    /// The rows cover a root that is not an object, cut-off text, unknown tags, a tag with a
    /// sibling key before or after it, a payload of the wrong type, write markers without
    /// permission, an integer too large for a long, text after the root object and arrays nested
    /// too deeply.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("{\"a\":")]
    [InlineData("""{"a":{"$unknown":1}}""")]
    [InlineData("""{"$a":1}""")]
    [InlineData("""{"a":{"$timestamp":"yesterday"}}""")]
    [InlineData("""{"a":{"$timestamp":"2025-01-01T00:00:00.0000000Z","b":1}}""")]
    [InlineData("""{"a":{"$serverTimestamp":true}}""")]
    [InlineData("""{"a":{"$arrayUnion":["LJ01"]}}""")]
    [InlineData("""{"a":123456789012345678901234567890}""")]
    [InlineData("""{"a":1} {"b":2}""")]
    [InlineData("""{"a":{"b":1,"$timestamp":"2025-01-01T00:00:00.0000000Z"}}""")]
    [InlineData("""{"a":{"$double":["NaN"]}}""")]
    [InlineData("""{"a":[[[[[[[[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]]]]]]]}""")]
    public void Malformed_bodies_are_refused(string body)
    {
        // ThrowsAny accepts subclasses of CloudException, so the rule held here is the error kind,
        // not the exact exception type.
        Assert.Equal(ErrorKind.InvalidArgument, Assert.ThrowsAny<CloudException>(() => CloudJson.Deserialize(body)).Kind);
    }

    /// <summary>
    /// The rows pick spots where two readers could drift apart: spacing, escapes, negative zero,
    /// exponents, the repeated key "a" and escaped keys next to tags. In the last row
    /// $serverTimestamp carries an object as payload, which both readers must get past before they
    /// go on to "e".
    /// </summary>
    [Theory]
    [InlineData("""{}""", false)]
    [InlineData(""" { "a" : [ 1 , 2.5 , -0.0, 1e3, "x\u0041", null, true, false, [], {} ] } """, false)]
    [InlineData("""{"$$timestamp":{"$timestamp":"2025-01-01T00:00:00.5Z"},"m":{"$$":{"$double":"Infinity"}},"a":1,"a":2}""", false)]
    [InlineData("""{"d":{"$serverTimestamp":{"x":[1]}},"e":{"$delete":true},"n":{"deep":[{"$timestamp":"2025-01-01T00:00:00Z"}]}}""", true)]
    public void Bodies_read_without_a_json_document_match_the_element_reader(string body, bool allowMarkers)
    {
        using var document = System.Text.Json.JsonDocument.Parse(body);
        var expected = (Dictionary<string, object?>)CloudJson.ReadValue(document.RootElement, allowMarkers)!;
        Dictionary<string, object?> actual = CloudJson.Deserialize(body, allowMarkers);
        Assert.Equal(expected, actual);
        // Comparing the serialized text can show differences that equality hides, since 0.0 and
        // -0.0 are equal as doubles.
        Assert.Equal(CloudJson.Serialize(expected, allowMarkers), CloudJson.Serialize(actual, allowMarkers));
    }

    [Fact]
    public void Write_markers_travel_only_where_allowed()
    {
        var fields = new Dictionary<string, object?> { ["date"] = FieldValue.ServerTimestamp, ["old"] = FieldValue.Delete };
        string wire = CloudJson.Serialize(fields, allowMarkers: true);
        Assert.Equal("""{"date":{"$serverTimestamp":true},"old":{"$delete":true}}""", wire);
        Dictionary<string, object?> back = CloudJson.Deserialize(wire, allowMarkers: true);
        // Reading a marker gives back the shared FieldValue instance itself, so code may compare
        // markers by reference.
        Assert.Same(FieldValue.ServerTimestamp, back["date"]);
        Assert.Same(FieldValue.Delete, back["old"]);
        // allowMarkers is off unless asked for, so the same fields that passed above are refused
        // here.
        Assert.Throws<CloudException>(() => CloudJson.Serialize(fields));
    }

    [Fact]
    public void List_transforms_travel_with_their_elements_and_nothing_else()
    {
        var fields = new Dictionary<string, object?>
        {
            ["finds"] = FieldValue.ArrayUnion("LJ01", 2, new Dictionary<string, object?> { ["at"] = new DateTime(2025, 3, 7, 0, 0, 0, DateTimeKind.Utc) }),
            ["gone"] = FieldValue.ArrayRemove(),
        };
        string wire = CloudJson.Serialize(fields, allowMarkers: true);
        Assert.Equal("""{"finds":{"$arrayUnion":["LJ01",2,{"at":{"$timestamp":"2025-03-07T00:00:00.0000000Z"}}]},"gone":{"$arrayRemove":[]}}""", wire);
        using var document = System.Text.Json.JsonDocument.Parse(wire);
        // The loop body runs once for the text reader and once for the element reader, so both
        // must rebuild the transforms.
        foreach (Dictionary<string, object?> back in new[] { CloudJson.Deserialize(wire, allowMarkers: true), (Dictionary<string, object?>)CloudJson.ReadValue(document.RootElement, allowMarkers: true)! })
        {
            FieldValue union = Assert.IsType<FieldValue>(back["finds"]);
            Assert.Equal(FieldTransform.ArrayUnion, union.Transform);
            Assert.Equal(3, union.Elements.Count);
            // The element went in as the int 2 and comes back as a long, the integer type that the
            // readers produce.
            Assert.Equal(2L, union.Elements[1]);
            Assert.Equal(FieldTransform.ArrayRemove, Assert.IsType<FieldValue>(back["gone"]).Transform);
            Assert.Equal(wire, CloudJson.Serialize(back, allowMarkers: true));
        }

        Assert.Throws<CloudException>(() => CloudJson.Serialize(fields));
        // Even with markers allowed, a list transform needs an array as payload, may not hold
        // another marker among its elements and may not share its object with a second key.
        foreach (string bad in new[] { """{"a":{"$arrayUnion":"LJ01"}}""", """{"a":{"$arrayRemove":[{"$serverTimestamp":true}]}}""", """{"a":{"$arrayUnion":[1],"b":2}}""" })
        {
            Assert.Equal(ErrorKind.InvalidArgument, Assert.ThrowsAny<CloudException>(() => CloudJson.Deserialize(bad, allowMarkers: true)).Kind);
        }
    }

    /// <summary>
    /// None of these has an exact counterpart among the stored types. Turning 1.5m into a double or
    /// ulong.MaxValue into a long, for example, could lose digits or overflow, so conversion must
    /// stop with an error.
    /// </summary>
    public static TheoryData<object> Unstorable => new() { 1.5m, 'c', new byte[] { 1 }, Guid.Empty, TimeSpan.Zero, ulong.MaxValue, new Dictionary<int, string> { [1] = "a" } };

    [Theory]
    [MemberData(nameof(Unstorable))]
    public void Values_without_a_document_type_are_refused_not_guessed(object value)
    {
        CloudException e = Assert.ThrowsAny<CloudException>(() => DocumentFields.From(new Dictionary<string, object?> { ["v"] = value }));
        Assert.Equal(ErrorKind.InvalidArgument, e.Kind);
        // The message has to name the offending field, quotes included, so that the caller can
        // find it in a large document.
        Assert.Contains("\"v\"", e.Message);
    }

    [Fact]
    public void Records_with_constructors_and_renamed_members_convert_both_ways()
    {
        var gift = new PositionalGift("Ali", 3, new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Dictionary<string, object?> fields = DocumentFields.From(gift);
        // The keys are sorted before the comparison, so the order in which members are converted
        // is not part of the rule.
        Assert.Equal(["Date", "Name", "Type"], fields.Keys.Order(StringComparer.Ordinal));
        // The snapshot is built by hand from the converted fields, so the way back is tested
        // without a store.
        DocumentSnapshot snapshot = DocumentSnapshot.Found(new DocumentPath("Gifts", "g"), fields, 1, DateTime.UtcNow, DateTime.UtcNow);
        Assert.Equal(gift, snapshot.ConvertTo<PositionalGift>());
        Assert.Equal(3, snapshot.GetInt("Type"));

        Dictionary<string, object?> renamed = DocumentFields.From(new Renamed { Count = 2, Hidden = "x" });
        Assert.Equal(["count"], renamed.Keys);
    }

    /// <summary>
    /// Hidden is given a value in the test, so its absence from the result comes from the attribute
    /// and not from a null being dropped.
    /// </summary>
    private sealed class Renamed
    {
        [CloudField("count")]
        public int Count { get; set; }

        [CloudIgnore]
        public string? Hidden { get; set; }
    }
}
