using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Duovel;

namespace Core;

/// <summary>
/// The settings stores' one way into the device's preference store (<see cref="PlayerPrefs"/>).
/// Every value is kept as text; with <c>useEncrypt</c> both the entry's name and its value are
/// enciphered (AES-256-CBC, key and vector derived from <see cref="encryptingKey"/>). The cipher
/// is deterministic on purpose: the same name always gives the same stored key, which is how an
/// entry is found again. Arrays of texts or integers are kept in one entry behind a small header.
/// <para>Numbers are written in the invariant culture and read in either form, so a change of the
/// system's language (decimal comma or point) loses nothing.</para>
/// </summary>
public sealed class PrefsObject
{
    /// <summary>The key text the app has always used; the default of <see cref="encryptingKey"/>.</summary>
    public const string DefaultEncryptingKey = "Hq4sWn8cVe2Ty";

    /// <summary>The environment variable that sets another key text for this installation.</summary>
    public const string KeyVariable = "DUOVEL_PREFS_KEY";

    // The header code of an array of texts.
    private const byte ArrayCode = 3;
    // An element's length must fit in its one header byte.
    private const int MaxElementLength = 255;

    // Any fixed 13 bytes serve; they only have to be the same for every call.
    private static readonly byte[] Salt = "Duovel.Prefs!"u8.ToArray();

    private static PrefsObject? instance;
    private static string? s_key;

    /// <summary>
    /// The key text of the cipher: a setting (the <see cref="KeyVariable"/> environment variable,
    /// or what the host sets here) whose default is the app's built-in text, so stores written
    /// before keep reading. Entries written under one key read as absent under another.
    /// </summary>
    public static string encryptingKey
    {
        get => s_key ??= Environment.GetEnvironmentVariable(KeyVariable) is { Length: > 0 } k ? k : DefaultEncryptingKey;
        set
        {
            ArgumentException.ThrowIfNullOrEmpty(value);
            if (value == s_key) return;
            s_key = value;
            if (instance != null) instance._cipher = null;
        }
    }

    /// <summary>True from construction on; encipherment happens only while it is.</summary>
    public bool isEncryptionAvailable;

    /// <summary>The <c>useEncrypt</c> of the call in progress (the private steps read it).</summary>
    public bool isEncryptHaveBeenUsed;

    private Cipher? _cipher;

    private PrefsObject() => isEncryptionAvailable = true;

    /// <summary>The single instance, made on first use.</summary>
    public static PrefsObject GetInstance() => instance ??= new PrefsObject();

    private bool Encrypting => isEncryptionAvailable && isEncryptHaveBeenUsed;

    private static IPreferenceStore Store => PlayerPrefs.Store;

    // ---------------------------------------------------------------- scalars

    /// <summary>The value under <paramref name="key"/>, or 0 / the empty text.</summary>
    public T GetPref<T>(string key, bool useEncrypt = false)
    {
        object fallback = typeof(T) == typeof(string) ? "" : default(T)!;
        return GetPref(key, fallback is T t ? t : default!, useEncrypt);
    }

    /// <summary>
    /// The value under <paramref name="key"/> read as T (integer, long, single, double or text);
    /// <paramref name="defaultValue"/> when absent, unreadable, or of another type (booleans included).
    /// </summary>
    public T GetPref<T>(string key, T defaultValue, bool useEncrypt = false)
    {
        isEncryptHaveBeenUsed = useEncrypt;
        return Execute(key, defaultValue);
    }

    public void SetPref(string key, string value, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddPref(key, value); }
    public void SetPref(string key, double value, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddPref(key, value); }
    public void SetPref(string key, float value, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddPref(key, value); }
    public void SetPref(string key, int value, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddPref(key, value); }
    public void SetPref(string key, long value, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddPref(key, value); }

    public void Delete(string key, bool useEncrypt = false)
    {
        isEncryptHaveBeenUsed = useEncrypt;
        Store.DeleteKey(EncryptString(encryptingKey, key));
    }

    public bool IfHas(string key, bool useEncrypt = false)
    {
        isEncryptHaveBeenUsed = useEncrypt;
        return Store.HasKey(EncryptString(encryptingKey, key));
    }

    /// <summary>Clears the whole preference store, the plain entries of the rest of the app included.</summary>
    public void DeleteAll() => Store.DeleteAll();

    private T Execute<T>(string key, T defaultValue)
    {
        var storeKey = EncryptString(encryptingKey, key);
        if (!Store.HasKey(storeKey)) return defaultValue;
        var text = DecryptString(encryptingKey, Store.GetString(storeKey, ""));
        return Parse(text, defaultValue);
    }

    private static T Parse<T>(string text, T defaultValue)
    {
        if (typeof(T) == typeof(string)) return (T)(object)text;
        if (typeof(T) == typeof(int)) return TryInt(text, out var i) ? (T)(object)i : defaultValue;
        if (typeof(T) == typeof(long)) return TryLong(text, out var l) ? (T)(object)l : defaultValue;
        if (typeof(T) == typeof(float)) return TryDouble(text, out var f) && float.IsFinite((float)f) ? (T)(object)(float)f : defaultValue;
        if (typeof(T) == typeof(double)) return TryDouble(text, out var d) ? (T)(object)d : defaultValue;
        return defaultValue;
    }

    private void AddPref<T>(string key, T value) =>
        Store.SetString(EncryptString(encryptingKey, key), EncryptString(encryptingKey, ToText(value)));

    /// <summary>A value as the text it is kept as: numbers in the invariant culture, round-trip exact.</summary>
    internal static string ToText<T>(T value) => value switch
    {
        string s => s,
        int i => i.ToString(CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        _ => "",
    };

    // ---------------------------------------------------------------- number texts

    // Integers were once written in the device's culture; some cultures write the minus sign as
    // U+2212, so that form is read as well.
    internal static bool TryInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)
        || int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out value)
        || int.TryParse(text.Trim().Replace('\u2212', '-'), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    // A long also reads a whole number kept as a decimal text (deadlines were written that way).
    internal static bool TryLong(string text, out long value)
    {
        if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (long.TryParse(text.Trim().Replace('\u2212', '-'), NumberStyles.Integer, CultureInfo.InvariantCulture, out value)) return true;
        if (TryDouble(text, out var d) && double.IsFinite(d) && d >= long.MinValue && d < long.MaxValue)
        {
            value = (long)Math.Truncate(d);
            return true;
        }
        value = 0;
        return false;
    }

    /// <summary>
    /// A decimal written with a point or with a comma (as a device with a decimal comma once wrote
    /// it). The texts the app writes have no thousands separators, so a lone comma is the decimal one.
    /// </summary>
    internal static bool TryDouble(string text, out double value)
    {
        var t = text.Trim().Replace('\u2212', '-');
        if (t.Length == 0)
        {
            value = 0;
            return false;
        }
        if (t.Contains(',') && !t.Contains('.')) t = t.Replace(',', '.');
        return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    // ---------------------------------------------------------------- arrays

    /// <summary>The array under <paramref name="key"/> (integers, singles, doubles or texts); empty when absent or damaged.</summary>
    public T[] GetArray<T>(string key, bool useEncrypt = false)
    {
        isEncryptHaveBeenUsed = useEncrypt;
        return ExecuteArray<T>(key);
    }

    public void SetArray(string key, string[] value, string newValue, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddArray(key, value, newValue); }
    public void SetArray(string key, int[] value, int newValue, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddArray(key, value, newValue); }
    public void SetArray(string key, string[] value, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddArray(key, value); }
    public void SetArray(string key, int[] value, bool useEncrypt = false) { isEncryptHaveBeenUsed = useEncrypt; AddArray(key, value); }

    private void AddArray<T>(string key, T[] value, T newValue) => AddArray(key, [.. value, newValue]);

    private void AddArray<T>(string key, T[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        var storeKey = EncryptString(encryptingKey, key);
        var header = new byte[value.Length + 1];
        header[0] = ArrayCode;
        var body = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            var element = AddArrayEncryptValue(value[i]);
            if (element.Length > MaxElementLength)
            {
                EngineLog.Error($"PrefsObject: an element of the array {storeKey} is too long ({element.Length} characters); the array is not written.");
                return;
            }
            header[i + 1] = (byte)element.Length;
            body.Append(element);
        }
        Store.SetString(storeKey, Convert.ToBase64String(header) + "|" + body);
    }

    private string AddArrayEncryptValue<T>(T value)
    {
        if (value is null) throw new ArgumentNullException(nameof(value), "Array elements must be present.");
        return EncryptString(encryptingKey, ToText(value));
    }

    private T[] ExecuteArray<T>(string key)
    {
        var storeKey = EncryptString(encryptingKey, key);
        if (!Store.HasKey(storeKey)) return [];
        var text = Store.GetString(storeKey, "");
        int bar = text.IndexOf('|');
        byte[] header;
        try
        {
            if (bar < 4) throw new FormatException("no header");
            header = Convert.FromBase64String(text[..bar]);
        }
        catch (FormatException)
        {
            EngineLog.Error($"PrefsObject: the array {storeKey} is damaged (no header).");
            return [];
        }
        if (header.Length == 0 || header[0] != ArrayCode)
        {
            EngineLog.Error($"PrefsObject: the array {storeKey} is not an array of texts.");
            return [];
        }
        var result = new T[header.Length - 1];
        int pos = bar + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int length = header[i + 1];
            if (pos + length > text.Length)
            {
                EngineLog.Error($"PrefsObject: the array {storeKey} is damaged (shorter than its header says).");
                return [];
            }
            var element = DecryptString(encryptingKey, text.Substring(pos, length));
            pos += length;
            result[i] = typeof(T) == typeof(string) ? (T)(object)element : Parse(element, default(T)!);
        }
        return result;
    }

    // ---------------------------------------------------------------- the cipher

    private string EncryptString(string _encryptionKey, string clearText) =>
        Encrypting ? CipherFor(_encryptionKey).Encrypt(clearText) : clearText;

    private string DecryptString(string _encryptionKey, string cipherText)
    {
        if (cipherText.Length == 0) return "";
        if (!Encrypting) return cipherText;
        return CipherFor(_encryptionKey).Decrypt(cipherText) ?? "";
    }

    private Cipher CipherFor(string key)
    {
        var c = _cipher;
        if (c == null || c.KeyText != key) _cipher = c = new Cipher(key);
        return c;
    }

    /// <summary>AES-256-CBC with PKCS#7 under a key and vector derived once from the key text.</summary>
    private sealed class Cipher
    {
        public readonly string KeyText;
        private readonly Aes _aes;
        private readonly byte[] _iv;
        // Names are enciphered on every access; their forms are remembered (they are few).
        private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

        public Cipher(string keyText)
        {
            KeyText = keyText;
            using var derive = new PasswordDeriveBytes(Encoding.UTF8.GetBytes(keyText), Salt, "SHA1", 100);
            var bytes = derive.GetBytes(48);
            _aes = Aes.Create();
            _aes.Key = bytes[..32];
            _iv = bytes[32..48];
        }

        public string Encrypt(string clear)
        {
            if (_names.TryGetValue(clear, out var known)) return known;
            var cipher = Convert.ToBase64String(_aes.EncryptCbc(Encoding.Unicode.GetBytes(clear), _iv, PaddingMode.PKCS7));
            if (_names.Count < 4096 && clear.Length <= 256) _names[clear] = cipher;
            return cipher;
        }

        /// <summary>The clear text, or none when the text is not ours (a wrong key, damage).</summary>
        public string? Decrypt(string cipher)
        {
            try
            {
                var bytes = _aes.DecryptCbc(Convert.FromBase64String(cipher), _iv, PaddingMode.PKCS7);
                return Encoding.Unicode.GetString(bytes);
            }
            catch (Exception e) when (e is CryptographicException or FormatException)
            {
                return null;
            }
        }
    }
}
