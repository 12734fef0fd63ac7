using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Duovel.Model;

namespace Duovel;

/// <summary>
/// Records to compact JSON and back, the way the backend expects them: the public data fields of
/// a record (its base records' too) by their exact names; properties are derived values and
/// never travel; received-only fields are left out of bodies and sent-only fields are not read;
/// unknown keys are skipped and absent keys keep the record's defaults.
/// </summary>
public static class JsonMapper
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            WriteIndented = false,
            PropertyNameCaseInsensitive = false,
            PropertyNamingPolicy = null,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
        };
        options.MakeReadOnly();
        return options;
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            var p = info.Properties[i];
            if (p.AttributeProvider is not FieldInfo field || field.IsDefined(typeof(ClientOnlyAttribute)))
            {
                info.Properties.RemoveAt(i);
                continue;
            }
            if (field.IsDefined(typeof(ReceivedOnlyAttribute))) p.ShouldSerialize = static (_, _) => false;
            if (field.IsDefined(typeof(SentOnlyAttribute))) p.Set = null;
            // Base records' keys first, each record's keys in declaration order: bodies read like the records.
            p.Order = Depth(field.DeclaringType) * 10_000 + i;
        }
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (var t = type?.BaseType; t != null; t = t.BaseType) depth++;
        return depth;
    }

    /// <summary>The compact JSON of a record; none is written as "{}", like the empty record.</summary>
    public static string ToJson<T>(T obj) => obj is null ? "{}" : JsonSerializer.Serialize(obj, Options);

    /// <summary>
    /// The record in <paramref name="text"/>; an empty text is no record. Text that is not JSON of
    /// the record throws <see cref="JsonException"/>.
    /// </summary>
    public static T? FromJson<T>(string? text) => string.IsNullOrEmpty(text) ? default : JsonSerializer.Deserialize<T>(text, Options);
}
