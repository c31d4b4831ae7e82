using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Morrowveil.Game;

/// <summary>
/// The game state as a JSON file, for bug reports, for starting late in the game and for black-box
/// checks: one object per record ("VariblesGlobal", "ObjectsGL", "G0_PodiumKamen") holding its fields
/// by name. Whole numbers, numbers, true/false, texts and lists of true/false are written; scene object
/// references (the canvas) are not. A file may give any subset of the fields, each within the values the
/// game can hold (<see cref="StateRanges"/>).
/// </summary>
public static class StateFile
{
    private sealed record Section(string Name, FieldInfo[] Fields, FieldInfo[] Skipped);

    private static readonly Section[] Sections =
    [
        Reflect(typeof(VariblesGlobal), null),
        Reflect(typeof(ObjectsGL), null),
        Reflect(typeof(G0_PodiumKamen), ["_State0", "_State1", "_State2", "_State3"]),
    ];

    private static Section Reflect(Type type, string[]? only)
    {
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => !f.IsLiteral && !f.IsInitOnly && (only == null || only.Contains(f.Name)))
            .OrderBy(f => f.MetadataToken)
            .ToArray();
        return new Section(type.Name, fields.Where(f => IsSupported(f.FieldType)).ToArray(),
            fields.Where(f => !IsSupported(f.FieldType)).ToArray());
    }

    private static bool IsSupported(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(string) || t == typeof(bool[]);

    /// <summary>The current state as indented JSON.</summary>
    public static string Write()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var section in Sections)
            {
                json.WriteStartObject(section.Name);
                foreach (var field in section.Fields)
                {
                    json.WritePropertyName(field.Name);
                    switch (field.GetValue(null))
                    {
                        case int i: json.WriteNumberValue(i); break;
                        case float f when float.IsFinite(f): json.WriteNumberValue(f); break;
                        case float f: json.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
                        case bool b: json.WriteBooleanValue(b); break;
                        case string s: json.WriteStringValue(s); break;
                        case bool[] flags:
                            json.WriteStartArray();
                            foreach (bool flag in flags) json.WriteBooleanValue(flag);
                            json.WriteEndArray();
                            break;
                        default: json.WriteNullValue(); break;
                    }
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    /// <summary>Writes the current state to <paramref name="path"/>.</summary>
    public static void Save(string path) => File.WriteAllText(path, Write(), new UTF8Encoding(false));

    /// <summary>
    /// A checked set of field values read from a state file; nothing is assigned until <see cref="Apply"/>.
    /// </summary>
    public sealed class Changes
    {
        private readonly List<(FieldInfo Field, object Value)> _values;

        internal Changes(List<(FieldInfo, object)> values) => _values = values;

        /// <summary>The fields the file gives, as "Record.field".</summary>
        public IEnumerable<string> FieldNames => _values.Select(v => $"{v.Field.DeclaringType!.Name}.{v.Field.Name}");

        /// <summary>Assigns every value (arrays as fresh copies).</summary>
        public void Apply()
        {
            foreach (var (field, value) in _values)
                field.SetValue(null, value is bool[] flags ? flags.Clone() : value);
        }
    }

    /// <summary>Reads and checks a state file; throws <see cref="StateFileException"/> naming the file and the fault.</summary>
    public static Changes Read(string path) => Parse(ReadText(path), path);

    /// <summary>A state file's text, unchecked; throws <see cref="StateFileException"/> naming the file when it cannot be read.</summary>
    public static string ReadText(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StateFileException($"state file '{path}': cannot be read: {e.Message}");
        }
    }

    /// <summary>Checks the JSON text of a state file; <paramref name="source"/> names it in messages.</summary>
    public static Changes Parse(string json, string source = "state")
    {
        StateFileException Fail(string message) => new($"state file '{source}': {message}");

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw Fail($"is not valid JSON: {e.Message}");
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw Fail("must hold one object with the sections " + string.Join(", ", Sections.Select(s => s.Name)));
            var values = new List<(FieldInfo, object)>();
            var seenSections = new HashSet<string>(StringComparer.Ordinal);
            foreach (var sectionProperty in root.EnumerateObject())
            {
                var section = Sections.FirstOrDefault(s => s.Name == sectionProperty.Name)
                    ?? throw Fail($"unknown section '{sectionProperty.Name}' (expected " +
                                  string.Join(", ", Sections.Select(s => s.Name)) + ")");
                if (!seenSections.Add(section.Name))
                    throw Fail($"section '{section.Name}' appears twice");
                if (sectionProperty.Value.ValueKind != JsonValueKind.Object)
                    throw Fail($"section '{section.Name}' must be an object of fields");
                var seenFields = new HashSet<string>(StringComparer.Ordinal);
                foreach (var property in sectionProperty.Value.EnumerateObject())
                {
                    string name = $"{section.Name}.{property.Name}";
                    if (!seenFields.Add(property.Name))
                        throw Fail($"field '{name}' appears twice");
                    var field = section.Fields.FirstOrDefault(f => f.Name == property.Name);
                    if (field == null)
                    {
                        if (section.Skipped.Any(f => f.Name == property.Name))
                            throw Fail($"field '{name}' refers to a scene object and cannot be set from a state file");
                        throw Fail($"unknown field '{name}'");
                    }
                    object value = Convert(field, property.Value, name, Fail);
                    if (StateRanges.Check(field, value) is { } wrong)
                        throw Fail($"field '{name}' {wrong}");
                    values.Add((field, value));
                }
            }
            return new Changes(values);
        }
    }

    private static object Convert(FieldInfo field, JsonElement value, string name, Func<string, StateFileException> fail)
    {
        var type = field.FieldType;
        string shown = value.GetRawText();
        if (shown.Length > 40) shown = shown[..40] + "…";
        if (type == typeof(int))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int i)) return i;
            throw fail($"field '{name}' must be a whole number, not {shown}");
        }
        if (type == typeof(float))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
            throw fail($"field '{name}' must be a number, not {shown}");
        }
        if (type == typeof(bool))
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
            throw fail($"field '{name}' must be true or false, not {shown}");
        }
        if (type == typeof(string))
        {
            if (value.ValueKind == JsonValueKind.String) return value.GetString()!;
            throw fail($"field '{name}' must be a text in double quotes, not {shown}");
        }
        // bool[]: the arrays have fixed lengths; a file gives the whole array
        int length = ((bool[])field.GetValue(null)!).Length;
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == length
            && value.EnumerateArray().All(e => e.ValueKind is JsonValueKind.True or JsonValueKind.False))
            return value.EnumerateArray().Select(e => e.GetBoolean()).ToArray();
        throw fail($"field '{name}' must be a list of {length} true/false values, not {shown}");
    }
}
