/*
 * Turns a JSON file into typed objects through reader callbacks that pull fields by name. ReadFile
 * parses the text, wraps the top object in a record and hands it to the callback; list reads wrap
 * each nested object in a record of its own and call back again. Field reads go through Find,
 * which notes the name as asked for, and then through a converter that checks the kind. Once a
 * callback returns, End compares the noted names with those present, so a callback must ask for
 * every field its record may hold.
 */
using System.Text.Json;

namespace Dentwave.Game.Data;

/// <summary>
/// One object of a game data file, read field by field. Every read checks the field's presence and type, and
/// <see cref="End"/> refuses fields nobody read, so a misspelt field stops the load instead of silently taking its
/// default. The first fault found stops the load with a <see cref="CatalogueException"/>.
/// </summary>
sealed class CatalogueRecord
{
    readonly string file;
    readonly Dictionary<string, JsonElement> fields = new(StringComparer.Ordinal);
    /// <summary>
    /// Names asked for, whether or not the file has them; End needs an optional field to count as
    /// known once it has been looked up.
    /// </summary>
    readonly HashSet<string> read = new(StringComparer.Ordinal);

    /// <summary>Where this record sits, for messages: empty for the file's top level.</summary>
    public string Entry { get; }

    /// <summary>
    /// EnumerateObject yields a repeated name each time it occurs, so the failed TryAdd is what
    /// exposes a duplicate. Names compare by exact case: "Price" and "price" are two fields.
    /// </summary>
    CatalogueRecord(string file, string entry, JsonElement element)
    {
        // The file and Entry are set before the loop because Fault puts both into its message.
        this.file = file;
        Entry = entry;
        foreach (var property in element.EnumerateObject())
            if (!fields.TryAdd(property.Name, property.Value))
                throw Fault(property.Name, "appears twice");
    }

    /// <summary>Reads the top level of <paramref name="fileName"/> in <paramref name="folder"/>.</summary>
    public static T ReadFile<T>(string folder, string fileName, Func<CatalogueRecord, T> readTop)
    {
        var path = Path.Combine(folder, fileName);
        if (!File.Exists(path))
            throw new CatalogueException(fileName, "", "", $"is missing from {folder}");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CatalogueException(fileName, "", "", $"cannot be read from {folder}: {e.Message}", e);
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new CatalogueException(fileName, "", "", $"not valid JSON at line {e.LineNumber + 1}, column {e.BytePositionInLine + 1}: {JsonProblem(e)}", e);
        }

        // The elements read from the document die with it, so readTop must return finished values
        // and not keep a record or a lazy query over one.
        using (document)
        {
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new CatalogueException(fileName, "", "", $"expected an object at the top, found {Describe(document.RootElement)}");
            var top = new CatalogueRecord(fileName, "", document.RootElement);
            var result = readTop(top);
            // Runs only after readTop has made all its reads; any earlier, fields still to be read
            // would be refused as misspelt.
            top.End();
            return result;
        }
    }

    public int Int(string field, int min = int.MinValue) => AsInt(field, Require(field), min);
    /// <summary>
    /// The fallback stands in only for an absent field and is not checked against min. A field
    /// written as null is present, so it fails the type check.
    /// </summary>
    public int IntOr(string field, int fallback, int min = int.MinValue) => Find(field) is { } v ? AsInt(field, v, min) : fallback;

    public float FloatOr(string field, float fallback) => Find(field) is { } v ? AsFloat(field, v) : fallback;

    public bool Bool(string field) => AsBool(field, Require(field));
    public bool BoolOr(string field, bool fallback) => Find(field) is { } v ? AsBool(field, v) : fallback;

    public string Text(string field) => AsText(field, Require(field));
    public string TextOr(string field, string fallback) => Find(field) is { } v ? AsText(field, v) : fallback;

    /// <summary>Text that must say something (a name shown to the player, a template to build).</summary>
    public string NonEmptyText(string field)
    {
        var text = Text(field);
        if (string.IsNullOrWhiteSpace(text)) throw Fault(field, "must not be empty");
        return text;
    }

    public List<int> IntsOr(string field, int min = int.MinValue)
    {
        // An absent list gives a new empty one, which the caller may fill; a present value of
        // another kind is still a fault.
        if (Find(field) is not { } value) return new();
        var list = new List<int>();
        var i = 0;
        foreach (var item in AsArray(field, value))
            list.Add(AsInt($"{field}[{i++}]", item, min));
        return list;
    }

    public List<string> TextsOr(string field)
    {
        if (Find(field) is not { } value) return new();
        var list = new List<string>();
        var i = 0;
        foreach (var item in AsArray(field, value))
            list.Add(AsText($"{field}[{i++}]", item));
        return list;
    }

    public List<T> Records<T>(string field, Func<CatalogueRecord, T> readOne) => Records(field, (r, _) => readOne(r));
    /// <summary>A list of records; <paramref name="readOne"/> also gets each one's position.</summary>
    public List<T> Records<T>(string field, Func<CatalogueRecord, int, T> readOne) => RecordsFrom(field, Require(field), readOne);
    public List<T> RecordsOr<T>(string field, Func<CatalogueRecord, T> readOne) =>
        Find(field) is { } value ? RecordsFrom(field, value, (r, _) => readOne(r)) : new();

    /// <summary>Refuses a name that an earlier record of the list <paramref name="field"/> already has.</summary>
    public void CheckUniqueNames(string field, IEnumerable<string> names)
    {
        // Names must come in list order, since the count i serves as the position in the message.
        // For A, B, A the third is reported at index 2 as the same name as index 0.
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        var i = 0;
        foreach (var name in names)
        {
            if (seen.TryGetValue(name, out var first))
                throw new CatalogueException(file, EntryOf(field, i) + $" \"{name}\"", "name", $"the same name as {field}[{first}]");
            seen[name] = i++;
        }
    }

    /// <summary>Refuses any field that no read asked for.</summary>
    public void End()
    {
        foreach (var name in fields.Keys)
            if (!read.Contains(name))
                throw Fault(name, "is not a field of this record (misspelt?)");
    }

    public CatalogueException Fault(string field, string problem) => new(file, Entry, field, problem);

    /// <summary>
    /// Nested places chain with a dot: inside divisions[0] "Rookie", the second race becomes
    /// divisions[0] "Rookie".races[1].
    /// </summary>
    string EntryOf(string field, int index) => (Entry.Length > 0 ? Entry + "." : "") + $"{field}[{index}]";

    List<T> RecordsFrom<T>(string field, JsonElement value, Func<CatalogueRecord, int, T> readOne)
    {
        var list = new List<T>();
        var i = 0;
        foreach (var item in AsArray(field, value))
        {
            var entry = EntryOf(field, i);
            if (item.ValueKind != JsonValueKind.Object)
                throw new CatalogueException(file, entry, "", $"expected an object, found {Describe(item)}");
            // Looks at the name directly, not through Find, so it is not marked as read and End
            // still refuses it where the reader has no such field. The object check must come
            // first, as TryGetProperty throws on other kinds.
            if (item.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                entry += $" \"{name.GetString()}\"";
            var record = new CatalogueRecord(file, entry, item);
            list.Add(readOne(record, i++));
            record.End();
        }
        return list;
    }

    JsonElement? Find(string field)
    {
        read.Add(field);
        return fields.TryGetValue(field, out var value) ? value : null;
    }

    JsonElement Require(string field) => Find(field) ?? throw Fault(field, "is missing");

    int AsInt(string field, JsonElement value, int min)
    {
        // The kind is tested first because TryGetInt32 throws on anything but a number. It returns
        // false for 2.5 and for 2147483648, so neither is rounded or wrapped.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var number))
            throw Fault(field, $"expected a whole number (32-bit), found {Describe(value)}");
        if (number < min)
            throw Fault(field, min == 0 ? $"must not be negative, found {number}" : $"must be at least {min}, found {number}");
        return number;
    }

    float AsFloat(string field, JsonElement value)
    {
        // Read as a double so that the range can be tested before narrowing: 1e39 is refused here,
        // where the cast would make it infinity.
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetDouble(out var number) || !double.IsFinite(number) || Math.Abs(number) > float.MaxValue)
            throw Fault(field, $"expected a number, found {Describe(value)}");
        return (float)number;
    }

    bool AsBool(string field, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fault(field, $"expected true or false, found {Describe(value)}"),
    };

    string AsText(string field, JsonElement value) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw Fault(field, $"expected a text, found {Describe(value)}");

    JsonElement.ArrayEnumerator AsArray(string field, JsonElement value) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw Fault(field, $"expected a list, found {Describe(value)}");

    /// <summary>The parser's words without its own place ("LineNumber: 5 | BytePositionInLine: 3"), which counts from 0.</summary>
    static string JsonProblem(JsonException e)
    {
        // Cuts at the first marker found, with everything after it: "'x' is invalid. LineNumber: 4
        // | BytePositionInLine: 2." becomes "'x' is invalid."
        var text = e.Message;
        foreach (var marker in new[] { " Path: ", " LineNumber: " })
        {
            var at = text.IndexOf(marker, StringComparison.Ordinal);
            if (at >= 0) text = text[..at];
        }
        return text.TrimEnd();
    }

    static string Describe(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{value.GetString()}\"",
        JsonValueKind.Number => $"the number {value.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => value.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        _ => "an object",
    };
}
