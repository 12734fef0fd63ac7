/*
 * Exercises the settings layer end to end: typed values go through a settings store into a
 * preference file and are read back, often after a simulated restart. ProbeStore opens the
 * protected accessors to the tests and counts its set-up runs. PrefsSandbox supplies the file, and
 * Restart reopens it before building a new store, so a value can then only come from disk. Stores
 * keep their own read cache, which is why several tests compare an old store with a new one. The
 * last tests cover the ad counters and the reading of JSON members.
 */
using Core;
using Duovel.Types;

namespace Duovel.Tests.Framework;

/// <summary>A store whose protected accessors the tests call directly.</summary>
public class ProbeStore : SettingsBase
{
    public enum Key { Text = 0, Number = 1, Flag = 2, Ratio = 3, Precise = 4, Names = 5, Counts = 6, Doc = 7, Colour = 8, Ab = 9, A = 10, List = 11 }
    public enum Colour { Red = 0, Green = 1, Blue = 2 }
    public enum Short { Red = 0 }

    /// <summary>
    /// Goes up once in Initialize and once more in Reset, which is how a test sees that set-up ran
    /// again.
    /// </summary>
    public int Inits;
    protected override void InitializeInherit() => Inits++;

    public T Get<T>(Key key, T defaultValue, params string[] slots) => GetPref(key, defaultValue, slots);
    public T Get<T>(Enum[] keys, T defaultValue, params string[] slots) => GetPref(keys, defaultValue, slots);
    /// <summary>
    /// The runtime type of the boxed value chooses the SetPref overload, so an int literal and a
    /// float literal take different paths. A type without a case throws instead of being stored
    /// some other way.
    /// </summary>
    public void Set(Key key, object value, params string[] slots)
    {
        switch (value)
        {
            case Enum e: SetPref(key, e, slots); break;
            case Json j: SetPref(key, j, slots); break;
            case string s: SetPref(key, s, slots); break;
            case double d: SetPref(key, d, slots); break;
            case float f: SetPref(key, f, slots); break;
            case int i: SetPref(key, i, slots); break;
            case bool b: SetPref(key, b, slots); break;
            default: throw new ArgumentException(value.GetType().Name);
        }
    }
    public bool Has(Key key, params string[] slots) => IfHas(key, slots);
    public void Remove(Key key, params string[] slots) => Delete(key, slots);
    public void SetStrings(Key key, string[] v) => SetArray(key, v);
    public void SetInts(Key key, int[] v) => SetArray(key, v);
    public void SetJsons(Key key, Json[] v) => SetArray(key, v);
    public T[] Array<T>(Key key) => GetArray<T>(key);
    public void SetList(Key key, List<string> v) => SetPrefListString(key, v);
    public List<string> GetList(Key key) => GetPrefListString(key);
    public void SetColours(Key key, List<Colour> v) => SetPrefListEnum(key, v);
    public List<Colour> GetColours(Key key) => GetPrefListEnum<Colour>(key);
    public void SetIntList(Key key, List<int> v) => SetPrefListInt(key, v);
    public List<int> GetInts(Key key) => GetPrefListInt(key);
    public string Name(Key key, params string[] slots) => GetKeyForPref(key, slots);
    public static T[] All<T>() where T : struct, Enum => GetAllKeys<T>();
}

public class SettingsBaseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with an empty
    /// file and Dispose puts the old store back.
    /// </summary>
    private readonly PrefsSandbox _box = new();

    public void Dispose() => _box.Dispose();

    private static ProbeStore NewStore()
    {
        var s = new ProbeStore();
        s.Initialize();
        return s;
    }

    /// <summary>
    /// Reopens the file before building the store, so neither the old store's cache nor the old
    /// file object can answer the next read.
    /// </summary>
    private ProbeStore Restart()
    {
        _box.Restart();
        return NewStore();
    }

    [Fact]
    public void Every_kind_of_value_reads_back_after_a_restart()
    {
        var doc = new SettingsBase.Json().AddField(ProbeStore.Key.Text, "hi").AddField(ProbeStore.Key.Number, 3)
            .AddField(ProbeStore.Key.Flag, true).AddField(ProbeStore.Key.Colour, ProbeStore.Colour.Blue);
        var s = NewStore();
        s.Set(ProbeStore.Key.Text, "Åsa & Bo");
        s.Set(ProbeStore.Key.Number, -12, "slot");
        s.Set(ProbeStore.Key.Flag, true);
        s.Set(ProbeStore.Key.Ratio, 0.25f);
        // A third has no short decimal form, so the exact comparison after the restart shows that
        // no digit of the double is lost.
        s.Set(ProbeStore.Key.Precise, 1.0 / 3);
        s.Set(ProbeStore.Key.Colour, ProbeStore.Colour.Green);
        s.Set(ProbeStore.Key.Doc, doc);
        s.SetStrings(ProbeStore.Key.Names, ["a", "b"]);
        s.SetInts(ProbeStore.Key.Counts, [1, 2, 3]);
        s.SetList(ProbeStore.Key.List, ["x", "y"]);

        s = Restart();
        Assert.Equal("Åsa & Bo", s.Get(ProbeStore.Key.Text, ""));
        Assert.Equal(-12, s.Get(ProbeStore.Key.Number, 0, "slot"));
        Assert.Equal(0, s.Get(ProbeStore.Key.Number, 0)); // the slot is part of the name
        Assert.True(s.Get(ProbeStore.Key.Flag, false));
        Assert.Equal(0.25f, s.Get(ProbeStore.Key.Ratio, 0f));
        Assert.Equal(1.0 / 3, s.Get(ProbeStore.Key.Precise, 0.0));
        Assert.Equal(ProbeStore.Colour.Green, s.Get(ProbeStore.Key.Colour, ProbeStore.Colour.Red));
        var back = s.Get<SettingsBase.Json?>(ProbeStore.Key.Doc, null)!;
        Assert.Equal(doc.ToString(), back.ToString());
        Assert.Equal(ProbeStore.Colour.Blue, back.GetField(ProbeStore.Key.Colour, ProbeStore.Colour.Red));
        Assert.Equal(3, back.GetField(ProbeStore.Key.Number, 0));
        Assert.True(back.GetField(ProbeStore.Key.Flag, false));
        Assert.Equal("hi", back.GetField(ProbeStore.Key.Text, ""));
        Assert.Equal(new[] { "a", "b" }, s.Array<string>(ProbeStore.Key.Names));
        Assert.Equal(new[] { 1, 2, 3 }, s.Array<int>(ProbeStore.Key.Counts));
        Assert.Equal(new[] { "x", "y" }, s.GetList(ProbeStore.Key.List));
        Assert.Empty(s.Array<float>(ProbeStore.Key.Ratio)); // float arrays are never written
    }

    [Fact]
    public void Damaged_and_stale_entries_read_as_the_default()
    {
        var s = NewStore();
        s.Set(ProbeStore.Key.Text, "t");
        s.Set(ProbeStore.Key.Number, 5);
        s.Set(ProbeStore.Key.Doc, new SettingsBase.Json());
        s.SetInts(ProbeStore.Key.Counts, [1]);
        // Written straight into the raw store, past the settings' own way of writing. ToList
        // copies the keys first, since the loop changes the store it walks. The restart below is
        // needed because s still caches the good values.
        foreach (var key in _box.Store.Keys.ToList()) _box.Store.SetString(key, "AAAAAAAAAAAAAAAAAAAAAA==");
        s = Restart();
        Assert.Equal("", s.Get(ProbeStore.Key.Text, "dflt")); // an undecipherable text is the empty text
        Assert.Equal(9, s.Get(ProbeStore.Key.Number, 9));
        Assert.Null(s.Get<SettingsBase.Json?>(ProbeStore.Key.Doc, null));
        Assert.Empty(s.Array<int>(ProbeStore.Key.Counts));

        // Enumeration names: letter case does not matter; a name the enumeration lost gives the default.
        s.Set(ProbeStore.Key.Colour, "bLuE");
        // Stored as plain text and later read as a Colour: "Purple" is no member, so the caller's
        // Green comes back.
        s.Set(ProbeStore.Key.Text, "Purple");
        s.Set(ProbeStore.Key.Number, "not json {");
        s = Restart();
        Assert.Equal(ProbeStore.Colour.Blue, s.Get(ProbeStore.Key.Colour, ProbeStore.Colour.Red));
        Assert.Equal(ProbeStore.Colour.Green, s.Get(ProbeStore.Key.Text, ProbeStore.Colour.Green));
        var fallback = new SettingsBase.Json();
        // The very object passed in is returned, not an equal copy.
        Assert.Same(fallback, s.Get(ProbeStore.Key.Number, fallback));
        // Elements that are no values of the enumeration are skipped; a bad JSON element is an empty object.
        s.SetList(ProbeStore.Key.List, ["Red", "Violet", "blue"]);
        // A string list read as an enumeration list: "Violet" drops out and "blue" matches Blue,
        // leaving two of three.
        Assert.Equal(new[] { ProbeStore.Colour.Red, ProbeStore.Colour.Blue }, s.GetColours(ProbeStore.Key.List));
        s.SetStrings(ProbeStore.Key.Names, ["{\"a\":1}", "{oops"]);
        // Unlike in an enumeration list, a damaged element keeps its place, so the array stays as
        // long as it was written.
        Assert.Equal(new[] { "{\"a\":1}", "{}" }, s.Array<SettingsBase.Json>(ProbeStore.Key.Names).Select(j => j.ToString()));
    }

    [Fact]
    public void Reads_are_cached_with_the_first_default_and_booleans_share_the_integers()
    {
        var s = NewStore();
        Assert.Equal(5, s.Get(ProbeStore.Key.Number, 5));
        Assert.Equal(5, s.Get(ProbeStore.Key.Number, 7)); // the first read's default is cached
        Assert.False(s.Has(ProbeStore.Key.Number)); // and nothing was written

        s.Set(ProbeStore.Key.Flag, true);
        Assert.Equal(1, s.Get(ProbeStore.Key.Flag, 0)); // one record for the integer and the bool
        s.Set(ProbeStore.Key.Flag, 2);
        // Reading with the default true tells two cases apart: a stored 2 gives false, whereas a
        // missing entry would give true.
        Assert.False(s.Get(ProbeStore.Key.Flag, true)); // only 1 is true
        Assert.False(Restart().Get(ProbeStore.Key.Flag, true));

        // The cache outlives a clearing of the whole store; a new store reads it afresh.
        s = NewStore();
        s.Set(ProbeStore.Key.Text, "kept");
        // Empties the preferences behind the store's back: s goes on answering from its cache,
        // while a new store finds nothing and returns the default.
        PrefsObject.GetInstance().DeleteAll();
        Assert.Equal("kept", s.Get(ProbeStore.Key.Text, ""));
        Assert.Equal("", NewStore().Get(ProbeStore.Key.Text, ""));

        // Delete clears the entry and the caches.
        s.Set(ProbeStore.Key.Number, 3);
        s.Remove(ProbeStore.Key.Number);
        Assert.False(s.Has(ProbeStore.Key.Number));
        Assert.Equal(8, s.Get(ProbeStore.Key.Number, 8));

        // Reset forgets the caches and runs the store's own set-up again.
        s.Set(ProbeStore.Key.Text, "cached");
        PrefsObject.GetInstance().DeleteAll();
        s.Reset();
        Assert.Equal("", s.Get(ProbeStore.Key.Text, ""));
        // One run comes from NewStore and one from Reset.
        Assert.Equal(2, s.Inits);
    }

    [Fact]
    public void Names_join_type_keys_and_slots_without_separators()
    {
        var s = NewStore();
        // The name is the full type name, the key's name and the slots, run together.
        Assert.Equal("Duovel.Tests.Framework.ProbeStoreNumberslot", s.Name(ProbeStore.Key.Number, "slot"));
        // Key "Ab" with no slot and key "A" with slot "b" are one preference.
        s.Set(ProbeStore.Key.Ab, 4);
        // "Ab" plus nothing and "A" plus "b" both end in Ab, so a new key must not equal another
        // key joined with one of its slots.
        Assert.Equal(4, NewStore().Get(ProbeStore.Key.A, 0, "b"));
        Assert.Equal(4, NewStore().Get([ProbeStore.Key.A], 0, "b"));
        Assert.Equal("Duovel.Tests.Framework.ProbeStore" + "TextNumber", new ProbeStoreNames().Of([ProbeStore.Key.Text, ProbeStore.Key.Number]));
        Assert.Equal(new[] { ProbeStore.Colour.Red, ProbeStore.Colour.Green, ProbeStore.Colour.Blue }, ProbeStore.All<ProbeStore.Colour>());
        Assert.Empty(NewStore().GetList(ProbeStore.Key.List)); // a list never written is empty
        s.SetIntList(ProbeStore.Key.List, [3, 1]);
        Assert.Equal(new[] { 3, 1 }, NewStore().GetInts(ProbeStore.Key.List));
    }

    /// <summary>
    /// A subclass has a type name of its own, so it sets the identifier to ProbeStore's to get the
    /// same prefix; several keys are then joined in order, here as TextNumber.
    /// </summary>
    private sealed class ProbeStoreNames : ProbeStore
    {
        public ProbeStoreNames() => uniqueRepositoryIdentifier = "Duovel.Tests.Framework.ProbeStore";
        public string Of(Enum[] keys) => GetKeyForPref(keys);
    }

    [Fact]
    public void The_ad_counters_count_per_place_and_survive_a_restart()
    {
        var ads = new SettingsAds();
        ads.Initialize();
        // AddRequestCount returns the count after adding, and each place has its own: pack_loss
        // stays 0 while pack_win reaches 3.
        Assert.Equal(0, ads.GetRequestCount(TAdsPlace.pack_win));
        Assert.Equal(1, ads.AddRequestCount(TAdsPlace.pack_win));
        Assert.Equal(2, ads.AddRequestCount(TAdsPlace.pack_win));
        Assert.Equal(3, ads.AddRequestCount(TAdsPlace.pack_win));
        _box.Restart();
        ads = new SettingsAds();
        ads.Initialize();
        Assert.Equal(3, ads.GetRequestCount(TAdsPlace.pack_win));
        Assert.Equal(0, ads.GetRequestCount(TAdsPlace.pack_loss));
        ads.ResetRequestCount(TAdsPlace.pack_win);
        Assert.Equal(0, ads.GetRequestCount(TAdsPlace.pack_win));
    }

    [Fact]
    public void Json_members_read_by_kind_with_defaults()
    {
        // Members are read as another kind than they were written: the number 5 asked for as text
        // gives "5", the text "12" asked for as an integer gives 12.
        var j = new SettingsBase.Json("{\"Text\":5,\"Number\":\"12\",\"Flag\":\"true\",\"Doc\":{\"a\":1},\"Names\":[\"a\",2,true],\"Counts\":[1,\"x\",2.0],\"Abx\":[1,2],\"Aby\":[3,4,5]}");
        Assert.Equal("5", j.GetField(ProbeStore.Key.Text, ""));
        Assert.Equal(12, j.GetField(ProbeStore.Key.Number, 0));
        Assert.True(j.GetField(ProbeStore.Key.Flag, false));
        Assert.Equal("{\"a\":1}", j.GetField<SettingsBase.Json?>(ProbeStore.Key.Doc, null)!.ToString());
        Assert.Equal("5", j.GetField<SettingsBase.Json?>(ProbeStore.Key.Text, null)!.ToString()); // a value with a text wraps too
        Assert.Equal(new[] { "a", "2", "true" }, j.GetFieldListString(ProbeStore.Key.Names));
        // An element that is no number becomes 0 in place and 2.0 becomes 2, so positions still
        // match the source array.
        Assert.Equal(new[] { 1, 0, 2 }, j.GetFieldListInt(ProbeStore.Key.Counts));
        Assert.Empty(j.GetFieldListInt(ProbeStore.Key.Doc)); // not an array
        // The vector list has no member of its own: key Ab reads Abx and Aby and pairs them by
        // position into (1,3) and (2,4). The third y, 5, has no partner and is dropped.
        Assert.Equal(new[] { new System.Numerics.Vector2(1, 3), new(2, 4) }, j.GetFieldListVector2(ProbeStore.Key.Ab));
        Assert.Equal(-1, j.GetField(ProbeStore.Key.Ratio, -1)); // missing
        Assert.Equal(DateTime.MinValue, j.GetField(ProbeStore.Key.Text, DateTime.MinValue)); // a kind it does not read
        // An empty text makes an empty object rather than failing to parse.
        Assert.Equal("{}", new SettingsBase.Json("").ToString());
    }
}
