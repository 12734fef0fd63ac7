using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Core;

public abstract partial class SettingsBase
{
    /// <summary>
    /// One node of a JSON document, with typed members named by enumeration values (written as
    /// their names). Stores keep structured values (lists, draw states) as its JSON text.
    /// </summary>
    public sealed class Json
    {
        /// <summary>The wrapped node.</summary>
        public JsonNode json;

        /// <summary>An empty object.</summary>
        public Json() => json = new JsonObject();

        public Json(JsonObject json) => this.json = json;

        /// <summary>Wraps a node of any kind (an empty object for none).</summary>
        public Json(JsonNode? json) => this.json = json ?? new JsonObject();

        /// <summary>Parses a JSON text; an empty or missing text gives an empty object. Throws on a text that does not parse.</summary>
        public Json(string? text)
        {
            json = string.IsNullOrWhiteSpace(text) ? new JsonObject() : JsonNode.Parse(text) ?? new JsonObject();
        }

        /// <summary>Parses <paramref name="text"/>; false for a text that is not JSON.</summary>
        public static bool TryParse(string? text, out Json result)
        {
            try
            {
                result = new Json(text);
                return true;
            }
            catch (JsonException)
            {
                result = new Json();
                return false;
            }
        }

        public JsonNode GetJsonObject() => json;

        private JsonObject Object => json as JsonObject ?? throw new InvalidOperationException("This JSON value is not an object: " + json.ToJsonString());

        // ------------------------------------------------------------ writing members

        public Json AddField(Enum name, bool value) => Set(name.ToString(), JsonValue.Create(value));
        public Json AddField(Enum name, float value) => Set(name.ToString(), JsonValue.Create(value));
        public Json AddField(Enum name, int value) => Set(name.ToString(), JsonValue.Create(value));
        public Json AddField(Enum name, string value) => Set(name.ToString(), JsonValue.Create(value));
        public Json AddField(Enum name, Enum value) => Set(name.ToString(), JsonValue.Create(value.ToString()));
        public Json AddField(Enum name, Json value) => Set(name.ToString(), value.json.DeepClone());
        public Json AddField(Enum name, List<Json> values) => Set(name.ToString(), new JsonArray(values.Select(v => (JsonNode?)v.json.DeepClone()).ToArray()));
        public Json AddField(Enum name, List<string> values) => Set(name.ToString(), new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()));
        public Json AddField(Enum name, List<int> values) => Set(name.ToString(), new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()));
        public Json AddField(Enum name, List<float> values) => Set(name.ToString(), new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v)).ToArray()));

        /// <summary>A list of vectors as two arrays: the name + "x" with the first components, the name + "y" with the second.</summary>
        public Json AddField(Enum name, List<Vector2> values)
        {
            Set(name + "x", new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v.X)).ToArray()));
            return Set(name + "y", new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v.Y)).ToArray()));
        }

        public Json AddFieldEnumList<T>(Enum name, List<T> values) where T : struct, Enum =>
            Set(name.ToString(), new JsonArray(values.Select(v => (JsonNode?)JsonValue.Create(v.ToString())).ToArray()));

        private Json Set(string name, JsonNode? value)
        {
            Object[name] = value;
            return this;
        }

        // ------------------------------------------------------------ reading members

        public bool HasField(Enum name) => HasField(name.ToString());

        private bool HasField(string name) => json is JsonObject o && o.ContainsKey(name);

        private JsonNode? Member(string name) => json is JsonObject o && o.TryGetPropertyValue(name, out var v) ? v : null;

        /// <summary>Member <paramref name="name"/> read as T (integer, bool, single, text, <see cref="Json"/>, an enumeration); <paramref name="defaultValue"/> when missing or of another kind.</summary>
        public T GetField<T>(Enum name, T defaultValue)
        {
            var key = name.ToString();
            if (!HasField(key)) return defaultValue;
            var node = Member(key);
            if (defaultValue is Enum)
                return TryParseEnum(typeof(T), ValueText(node), out var e) ? (T)e : defaultValue;
            if (typeof(T) == typeof(int)) return TryNumber(node, out var d) && d >= int.MinValue && d <= int.MaxValue ? (T)(object)(int)d : defaultValue;
            if (typeof(T) == typeof(float)) return TryNumber(node, out var f) ? (T)(object)(float)f : defaultValue;
            if (typeof(T) == typeof(bool)) return TryBool(node, out var b) ? (T)(object)b : defaultValue;
            if (typeof(T) == typeof(string)) return (T)(object)ValueText(node);
            if (typeof(T) == typeof(Json))
            {
                if (node is JsonObject) return (T)(object)new Json(node);
                var text = ValueText(node);
                return text.Length > 0 && TryParse(text, out var j) ? (T)(object)j : defaultValue;
            }
            return defaultValue;
        }

        public List<Json> GetFieldList(Enum name) => Elements(name.ToString()).Select(n => new Json(n?.DeepClone())).ToList();

        public List<int> GetFieldListInt(Enum name) =>
            Elements(name.ToString()).Select(n => TryNumber(n, out var d) && d >= int.MinValue && d <= int.MaxValue ? (int)d : 0).ToList();

        public List<float> GetFieldListFloat(Enum name) => Elements(name.ToString()).Select(n => TryNumber(n, out var d) ? (float)d : 0f).ToList();

        public List<string> GetFieldListString(Enum name) => Elements(name.ToString()).Select(ValueText).ToList();

        /// <summary>Vectors from the two arrays name + "x" and name + "y"; a longer "y" array's extra entries are ignored.</summary>
        public List<Vector2> GetFieldListVector2(Enum name)
        {
            var list = Elements(name + "x").Select(n => new Vector2(TryNumber(n, out var d) ? (float)d : 0f, 0)).ToList();
            int i = 0;
            foreach (var n in Elements(name + "y"))
            {
                if (i >= list.Count) break;
                list[i] = new Vector2(list[i].X, TryNumber(n, out var d) ? (float)d : 0f);
                i++;
            }
            return list;
        }

        /// <summary>The array's entries parsed as names of T, ignoring case; entries that do not parse are skipped.</summary>
        public List<T> GetFieldListEnum<T>(Enum name) where T : struct, Enum
        {
            var list = new List<T>();
            foreach (var n in Elements(name.ToString()))
                if (TryParseEnum(typeof(T), ValueText(n), out var v)) list.Add((T)v);
            return list;
        }

        private IEnumerable<JsonNode?> Elements(string name) => Member(name) is JsonArray a ? a : Enumerable.Empty<JsonNode?>();

        /// <summary>A node's value as text: a string as it is, anything else as its JSON text.</summary>
        private static string ValueText(JsonNode? node)
        {
            if (node == null) return "";
            if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
            return node.ToJsonString();
        }

        private static bool TryNumber(JsonNode? node, out double value)
        {
            value = 0;
            if (node is not JsonValue v) return false;
            if (v.TryGetValue<double>(out value)) return true;
            if (v.TryGetValue<string>(out var s)) return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            if (v.GetValueKind() == JsonValueKind.Number) return double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
            return false;
        }

        private static bool TryBool(JsonNode? node, out bool value)
        {
            value = false;
            if (node is not JsonValue v) return false;
            switch (v.GetValueKind())
            {
                case JsonValueKind.True: value = true; return true;
                case JsonValueKind.False: return true;
                case JsonValueKind.Number: value = TryNumber(v, out var d) && d != 0; return true;
                case JsonValueKind.String:
                    var s = v.GetValue<string>().Trim();
                    if (bool.TryParse(s, out value)) return true;
                    if (s == "1" || s == "0") { value = s == "1"; return true; }
                    return false;
                default: return false;
            }
        }

        /// <summary>The JSON text of the wrapped node.</summary>
        public override string ToString() => json.ToJsonString();
    }
}
