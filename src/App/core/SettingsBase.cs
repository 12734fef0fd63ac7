using System.Text;

namespace Core;

/// <summary>
/// The base of the settings stores: typed, cached, enciphered views on the preference store,
/// created and initialised once by the engine's registry (<see cref="GameEngineBase.GetSettings{T}"/>).
/// <para>A store declares its keys as a nested enumeration <c>Key</c> and wraps the protected
/// accessors here in small typed ones. An entry's preference name is the store's full type name,
/// then the key's name (or the names of a key list), then the slot texts, with nothing between
/// them; <see cref="PrefsObject"/> enciphers that name into the stored key.</para>
/// <para>Every value read or written stays in an in-memory cache, so a name is read from the
/// preference store at most once per cache; a miss caches the default of that first read.
/// Clearing the preference store from outside leaves the caches as they are.</para>
/// </summary>
public abstract partial class SettingsBase
{
    public sealed class HashString { public string key = ""; public string? value; }
    public sealed class HashInt { public string key = ""; public int value; }
    public sealed class HashLong { public string key = ""; public long value; }
    public sealed class HashFloat { public string key = ""; public float value; }
    public sealed class HashDouble { public string key = ""; public double value; }
    public sealed class HashStringArray { public string key = ""; public string[] values = []; }
    public sealed class HashIntArray { public string key = ""; public int[] values = []; }
    public sealed class HashFloatArray { public string key = ""; public float[] values = []; }
    public sealed class HashDoubleArray { public string key = ""; public double[] values = []; }

    /// <summary>Names the member under which the list operations keep their elements.</summary>
    public enum JsonSavePrivatelyKey
    {
        list = 0,
    }

    /// <summary>Set once <see cref="Initialize"/> has run.</summary>
    public bool isInitialized;

    /// <summary>The store's full type name; the prefix of every preference name of the store.</summary>
    public string uniqueRepositoryIdentifier = "";

    protected List<HashString> hashStringList = new();
    protected List<HashInt> hashIntList = new();
    // 64-bit values (deadlines): kept apart so that an integer read of the same name stays 32-bit.
    protected List<HashLong> hashLongList = new();
    protected List<HashFloat> hashFloatList = new();
    protected List<HashDouble> hashDoubleList = new();
    protected List<HashStringArray> hashStringArrayList = new();
    protected List<HashIntArray> hashIntArrayList = new();
    protected List<HashFloatArray> hashFloatArrayList = new();
    protected List<HashDoubleArray> hashDoubleArrayList = new();

    private static PrefsObject Prefs => PrefsObject.GetInstance();

    // ---------------------------------------------------------------- lifecycle

    /// <summary>
    /// Prepares the store: empty caches and countdowns, then the store's own initialisation. A
    /// store that is already initialised is left alone unless <paramref name="isForce"/>.
    /// </summary>
    public void Initialize(bool isForce = false)
    {
        if (isInitialized && !isForce) return;
        uniqueRepositoryIdentifier = GetType().FullName ?? GetType().Name;
        ResetHash();
        secondLeftHelpersList = new();
        InitializeInherit();
        isInitialized = true;
        InitializeInheritPost();
    }

    /// <summary>Forgets the cached values and runs the store's own reset and initialisation again.</summary>
    public void Reset()
    {
        ResetHash();
        ResetInherit();
        InitializeInherit();
    }

    /// <summary>Replaces every value cache by an empty one; running countdowns stay.</summary>
    public void ResetHash()
    {
        hashStringList = new();
        hashIntList = new();
        hashLongList = new();
        hashFloatList = new();
        hashDoubleList = new();
        hashStringArrayList = new();
        hashIntArrayList = new();
        hashFloatArrayList = new();
        hashDoubleArrayList = new();
    }

    /// <summary>The store's own initialisation; it may read and write the preference store.</summary>
    protected abstract void InitializeInherit();

    protected virtual void InitializeInheritPost()
    {
    }

    protected virtual void ResetInherit()
    {
    }

    // ---------------------------------------------------------------- names

    /// <summary>The preference name of <paramref name="key"/> with <paramref name="slots"/>.</summary>
    protected string GetKeyForPref(Enum key, params string[] slots) => GetKeyForPref([key], slots);

    /// <summary>The preference name of a key list with <paramref name="slots"/>: every part joined without separators.</summary>
    protected string GetKeyForPref(Enum[] keys, params string[] slots)
    {
        var sb = new StringBuilder(uniqueRepositoryIdentifier);
        // An enumeration value without a name gives its number (that is what its text is).
        foreach (var k in keys) sb.Append(k.ToString());
        foreach (var s in slots) sb.Append(s);
        return sb.ToString();
    }

    /// <summary>Every value of the enumeration T in ascending order of their numbers.</summary>
    protected static T[] GetAllKeys<T>() where T : struct, Enum => Duovel.EnumExtensions<T>.GetValues();

    // ---------------------------------------------------------------- values

    protected T GetPref<T>(Enum key) => GetPref(key, default(T)!);
    protected T GetPref<T>(Enum[] keys) => GetPref(keys, default(T)!);
    protected T GetPref<T>(Enum key, T defaultValue, params string[] slots) => _GetPref(defaultValue, GetKeyForPref(key, slots));
    protected T GetPref<T>(Enum[] keys, T defaultValue, params string[] slots) => _GetPref(defaultValue, GetKeyForPref(keys, slots));

    protected void SetPref(Enum key, Enum value, params string[] slots) => _SetPref(value.ToString(), GetKeyForPref(key, slots));
    protected void SetPref(Enum key, Json value, params string[] slots) => _SetPref(value.ToString(), GetKeyForPref(key, slots));
    protected void SetPref(Enum key, string value, params string[] slots) => _SetPref(value, GetKeyForPref(key, slots));
    protected void SetPref(Enum key, double value, params string[] slots) => _SetPref(value, GetKeyForPref(key, slots));
    protected void SetPref(Enum key, float value, params string[] slots) => _SetPref(value, GetKeyForPref(key, slots));
    protected void SetPref(Enum key, int value, params string[] slots) => _SetPref(value, GetKeyForPref(key, slots));
    protected void SetPref(Enum key, long value, params string[] slots) => _SetPref(value, GetKeyForPref(key, slots));
    protected void SetPref(Enum key, bool value, params string[] slots) => _SetPref(value, GetKeyForPref(key, slots));
    protected void SetPref(Enum[] keys, Enum value, params string[] slots) => _SetPref(value.ToString(), GetKeyForPref(keys, slots));
    protected void SetPref(Enum[] keys, Json value, params string[] slots) => _SetPref(value.ToString(), GetKeyForPref(keys, slots));
    protected void SetPref(Enum[] keys, string value, params string[] slots) => _SetPref(value, GetKeyForPref(keys, slots));
    protected void SetPref(Enum[] keys, double value, params string[] slots) => _SetPref(value, GetKeyForPref(keys, slots));
    protected void SetPref(Enum[] keys, float value, params string[] slots) => _SetPref(value, GetKeyForPref(keys, slots));
    protected void SetPref(Enum[] keys, int value, params string[] slots) => _SetPref(value, GetKeyForPref(keys, slots));
    protected void SetPref(Enum[] keys, long value, params string[] slots) => _SetPref(value, GetKeyForPref(keys, slots));
    protected void SetPref(Enum[] keys, bool value, params string[] slots) => _SetPref(value, GetKeyForPref(keys, slots));

    /// <summary>Removes the value from the caches and from the preference store.</summary>
    protected void Delete(Enum key, params string[] slots) => _Delete(GetKeyForPref(key, slots));
    protected void Delete(Enum[] keys, params string[] slots) => _Delete(GetKeyForPref(keys, slots));

    /// <summary>Whether the preference store holds the name (the caches are not asked).</summary>
    protected bool IfHas(Enum key, params string[] slots) => Prefs.IfHas(GetKeyForPref(key, slots), true);
    protected bool IfHas(Enum[] keys, params string[] slots) => Prefs.IfHas(GetKeyForPref(keys, slots), true);

    private T _GetPref<T>(T defaultValue, string prefKey)
    {
        if (typeof(T) == typeof(int))
        {
            var r = Find(hashIntList, prefKey, static h => h.key);
            if (r == null) hashIntList.Add(r = new HashInt { key = prefKey, value = Prefs.GetPref(prefKey, (int)(object)defaultValue!, true) });
            return (T)(object)r.value;
        }
        if (typeof(T) == typeof(bool))
        {
            // Booleans share the integers' cache and are kept as 1 and 0; only 1 reads as true.
            var r = Find(hashIntList, prefKey, static h => h.key);
            if (r == null) hashIntList.Add(r = new HashInt { key = prefKey, value = Prefs.GetPref(prefKey, (bool)(object)defaultValue! ? 1 : 0, true) });
            return (T)(object)(r.value == 1);
        }
        if (typeof(T) == typeof(long))
        {
            var r = Find(hashLongList, prefKey, static h => h.key);
            if (r == null) hashLongList.Add(r = new HashLong { key = prefKey, value = Prefs.GetPref(prefKey, (long)(object)defaultValue!, true) });
            return (T)(object)r.value;
        }
        if (typeof(T) == typeof(float))
        {
            var r = Find(hashFloatList, prefKey, static h => h.key);
            if (r == null) hashFloatList.Add(r = new HashFloat { key = prefKey, value = Prefs.GetPref(prefKey, (float)(object)defaultValue!, true) });
            return (T)(object)r.value;
        }
        if (typeof(T) == typeof(double))
        {
            var r = Find(hashDoubleList, prefKey, static h => h.key);
            if (r == null) hashDoubleList.Add(r = new HashDouble { key = prefKey, value = Prefs.GetPref(prefKey, (double)(object)defaultValue!, true) });
            return (T)(object)r.value;
        }

        var s = Find(hashStringList, prefKey, static h => h.key);
        if (s == null)
        {
            string? fallback = defaultValue switch
            {
                null => null,
                Enum e => e.ToString(),
                Json j => j.ToString(),
                string t => t,
                _ => defaultValue.ToString(),
            };
            string? stored = Prefs.IfHas(prefKey, true) ? Prefs.GetPref(prefKey, "", true) : fallback;
            hashStringList.Add(s = new HashString { key = prefKey, value = stored });
        }
        var text = s.value;
        if (defaultValue is Enum)
            return TryParseEnum(typeof(T), text, out var parsed) ? (T)parsed : defaultValue;
        if (typeof(T) == typeof(Json))
        {
            if (string.IsNullOrEmpty(text)) return defaultValue;
            return Json.TryParse(text, out var json) ? (T)(object)json : defaultValue;
        }
        if (typeof(T) == typeof(string)) return (T)(object)text!;
        return text is T same ? same : defaultValue;
    }

    private void _SetPref(string value, string prefKey)
    {
        ArgumentNullException.ThrowIfNull(value);
        var r = Find(hashStringList, prefKey, static h => h.key);
        if (r == null) hashStringList.Add(new HashString { key = prefKey, value = value });
        else r.value = value;
        Prefs.SetPref(prefKey, value, true);
    }

    private void _SetPref(int value, string prefKey)
    {
        var r = Find(hashIntList, prefKey, static h => h.key);
        if (r == null) hashIntList.Add(new HashInt { key = prefKey, value = value });
        else r.value = value;
        Prefs.SetPref(prefKey, value, true);
    }

    private void _SetPref(bool value, string prefKey) => _SetPref(value ? 1 : 0, prefKey);

    private void _SetPref(long value, string prefKey)
    {
        var r = Find(hashLongList, prefKey, static h => h.key);
        if (r == null) hashLongList.Add(new HashLong { key = prefKey, value = value });
        else r.value = value;
        Prefs.SetPref(prefKey, value, true);
    }

    private void _SetPref(float value, string prefKey)
    {
        var r = Find(hashFloatList, prefKey, static h => h.key);
        if (r == null) hashFloatList.Add(new HashFloat { key = prefKey, value = value });
        else r.value = value;
        Prefs.SetPref(prefKey, value, true);
    }

    private void _SetPref(double value, string prefKey)
    {
        var r = Find(hashDoubleList, prefKey, static h => h.key);
        if (r == null) hashDoubleList.Add(new HashDouble { key = prefKey, value = value });
        else r.value = value;
        Prefs.SetPref(prefKey, value, true);
    }

    private void _Delete(string prefKey)
    {
        hashStringList.RemoveAll(h => h.key == prefKey);
        hashIntList.RemoveAll(h => h.key == prefKey);
        hashLongList.RemoveAll(h => h.key == prefKey);
        hashFloatList.RemoveAll(h => h.key == prefKey);
        hashDoubleList.RemoveAll(h => h.key == prefKey);
        hashStringArrayList.RemoveAll(h => h.key == prefKey);
        hashIntArrayList.RemoveAll(h => h.key == prefKey);
        hashFloatArrayList.RemoveAll(h => h.key == prefKey);
        hashDoubleArrayList.RemoveAll(h => h.key == prefKey);
        Prefs.Delete(prefKey, true);
    }

    // The lists are short; the first record whose name matches exactly is the one.
    private static TRecord? Find<TRecord>(List<TRecord> list, string key, Func<TRecord, string> keyOf) where TRecord : class
    {
        foreach (var r in list)
            if (string.Equals(keyOf(r), key, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>A name or number of the enumeration <paramref name="type"/>, ignoring case; only values it has.</summary>
    internal static bool TryParseEnum(Type type, string? text, out object value)
    {
        value = null!;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!Enum.TryParse(type, text.Trim(), true, out var parsed) || parsed == null || !Enum.IsDefined(type, parsed)) return false;
        value = parsed;
        return true;
    }

    // ---------------------------------------------------------------- lists (one JSON value)

    protected void SetPrefListJson(Enum key, List<Json> list, params string[] slots) => SetPref(key, new Json().AddField(JsonSavePrivatelyKey.list, list), slots);
    protected void SetPrefListString(Enum key, List<string> list, params string[] slots) => SetPref(key, new Json().AddField(JsonSavePrivatelyKey.list, list), slots);
    protected void SetPrefListInt(Enum key, List<int> list, params string[] slots) => SetPref(key, new Json().AddField(JsonSavePrivatelyKey.list, list), slots);
    protected void SetPrefListFloat(Enum key, List<float> list, params string[] slots) => SetPref(key, new Json().AddField(JsonSavePrivatelyKey.list, list), slots);
    protected void SetPrefListEnum<T>(Enum key, List<T> list, params string[] slots) where T : struct, Enum => SetPref(key, new Json().AddFieldEnumList(JsonSavePrivatelyKey.list, list), slots);

    protected List<Json> GetPrefListJson(Enum key, params string[] slots) => GetPref<Json?>(key, null, slots)?.GetFieldList(JsonSavePrivatelyKey.list) ?? new();
    protected List<string> GetPrefListString(Enum key, params string[] slots) => GetPref<Json?>(key, null, slots)?.GetFieldListString(JsonSavePrivatelyKey.list) ?? new();
    protected List<int> GetPrefListInt(Enum key, params string[] slots) => GetPref<Json?>(key, null, slots)?.GetFieldListInt(JsonSavePrivatelyKey.list) ?? new();
    protected List<float> GetPrefListFloat(Enum key, params string[] slots) => GetPref<Json?>(key, null, slots)?.GetFieldListFloat(JsonSavePrivatelyKey.list) ?? new();
    protected List<T> GetPrefListEnum<T>(Enum key, params string[] slots) where T : struct, Enum => GetPref<Json?>(key, null, slots)?.GetFieldListEnum<T>(JsonSavePrivatelyKey.list) ?? new();

    // ---------------------------------------------------------------- arrays (one array entry)

    /// <summary>
    /// Keeps an array in one entry. The cache holds the array object itself, so neither the
    /// caller nor a later reader may change an array once handed over.
    /// </summary>
    protected void SetArray(Enum key, Json[] value, params string[] slots) => _SetArray(value.Select(j => j.ToString()).ToArray(), GetKeyForPref(key, slots));
    protected void SetArray(Enum key, string[] value, params string[] slots) => _SetArray(value, GetKeyForPref(key, slots));
    protected void SetArray(Enum key, int[] value, params string[] slots) => _SetArray(value, GetKeyForPref(key, slots));
    protected void SetArray(Enum[] keys, string[] value, params string[] slots) => _SetArray(value, GetKeyForPref(keys, slots));
    protected void SetArray(Enum[] keys, int[] value, params string[] slots) => _SetArray(value, GetKeyForPref(keys, slots));

    protected T[] GetArray<T>(Enum key, params string[] slots) => _GetArray<T>(GetKeyForPref(key, slots));
    protected T[] GetArray<T>(Enum[] keys, params string[] slots) => _GetArray<T>(GetKeyForPref(keys, slots));

    private void _SetArray(string[] value, string prefKey)
    {
        var r = Find(hashStringArrayList, prefKey, static h => h.key);
        if (r == null) hashStringArrayList.Add(new HashStringArray { key = prefKey, values = value });
        else r.values = value;
        Prefs.SetArray(prefKey, value, true);
    }

    private void _SetArray(int[] value, string prefKey)
    {
        var r = Find(hashIntArrayList, prefKey, static h => h.key);
        if (r == null) hashIntArrayList.Add(new HashIntArray { key = prefKey, values = value });
        else r.values = value;
        Prefs.SetArray(prefKey, value, true);
    }

    private T[] _GetArray<T>(string prefKey)
    {
        if (typeof(T) == typeof(int))
        {
            var r = Find(hashIntArrayList, prefKey, static h => h.key);
            if (r == null) hashIntArrayList.Add(r = new HashIntArray { key = prefKey, values = Prefs.GetArray<int>(prefKey, true) });
            return (T[])(object)r.values;
        }
        if (typeof(T) == typeof(float))
        {
            var r = Find(hashFloatArrayList, prefKey, static h => h.key);
            if (r == null) hashFloatArrayList.Add(r = new HashFloatArray { key = prefKey, values = Prefs.GetArray<float>(prefKey, true) });
            return (T[])(object)r.values;
        }
        if (typeof(T) == typeof(double))
        {
            var r = Find(hashDoubleArrayList, prefKey, static h => h.key);
            if (r == null) hashDoubleArrayList.Add(r = new HashDoubleArray { key = prefKey, values = Prefs.GetArray<double>(prefKey, true) });
            return (T[])(object)r.values;
        }
        var s = Find(hashStringArrayList, prefKey, static h => h.key);
        if (s == null) hashStringArrayList.Add(s = new HashStringArray { key = prefKey, values = Prefs.GetArray<string>(prefKey, true) });
        if (typeof(T) == typeof(Json))
            return (T[])(object)s.values.Select(t => Json.TryParse(t, out var j) ? j : new Json()).ToArray();
        if (typeof(T) == typeof(string)) return (T[])(object)s.values;
        return [];
    }
}
