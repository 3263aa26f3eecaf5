using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Tirtasona.Engine.Storage;

/// <summary>
/// The engine's JSON serializer for plain records: public fields only, in declaration order, enums as integers;
/// fields marked [NonSerialized] are left out; unknown keys are ignored and missing keys keep their defaults.
/// </summary>
public static class JsonUtility
{
    private static readonly JsonSerializerOptions Compact = Options(false);
    private static readonly JsonSerializerOptions Indented = Options(true);

    public static string ToJson(object value, bool prettyPrint = false) =>
        JsonSerializer.Serialize(value, value.GetType(), prettyPrint ? Indented : Compact);

    /// <summary>Reads a record; throws <see cref="JsonException"/> when the text is not a JSON object of that shape.</summary>
    public static T FromJson<T>(string json) where T : new() =>
        JsonSerializer.Deserialize<T>(json, Compact) ?? throw new JsonException("the text holds null, not an object");

    private static JsonSerializerOptions Options(bool indented) => new()
    {
        WriteIndented = indented,
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { PublicFieldsInDeclarationOrder } },
    };

    private static void PublicFieldsInDeclarationOrder(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        var fields = info.Type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => f.GetCustomAttribute<NonSerializedAttribute>() == null)
            .OrderBy(f => f.MetadataToken)
            .Select(f => f.Name)
            .ToList();
        var kept = info.Properties.Where(p => p.AttributeProvider is FieldInfo f && fields.Contains(f.Name))
            .OrderBy(p => fields.IndexOf(((FieldInfo)p.AttributeProvider!).Name))
            .ToList();
        info.Properties.Clear();
        foreach (var p in kept)
        {
            info.Properties.Add(p);
        }
    }
}
