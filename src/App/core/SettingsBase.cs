namespace Core;

/// <summary>
/// The base of the settings stores: typed, cached views on the preference store, created and
/// initialised once by the engine's registry.
/// <para>So far this holds the store's lifecycle and its empty value caches; the typed accessors
/// over the preference store build on it.</para>
/// </summary>
public abstract class SettingsBase
{
    public sealed class HashString { public string key = ""; public string value = ""; }
    public sealed class HashInt { public string key = ""; public int value; }
    public sealed class HashFloat { public string key = ""; public float value; }
    public sealed class HashDouble { public string key = ""; public double value; }
    public sealed class HashStringArray { public string key = ""; public string[] values = []; }
    public sealed class HashIntArray { public string key = ""; public int[] values = []; }
    public sealed class HashFloatArray { public string key = ""; public float[] values = []; }
    public sealed class HashDoubleArray { public string key = ""; public double[] values = []; }

    /// <summary>Set once <see cref="Initialize"/> has run.</summary>
    public bool isInitialized;

    /// <summary>The store's full type name; the prefix of every preference name of the store.</summary>
    public string uniqueRepositoryIdentifier = "";

    protected List<HashString> hashStringList = new();
    protected List<HashInt> hashIntList = new();
    protected List<HashFloat> hashFloatList = new();
    protected List<HashDouble> hashDoubleList = new();
    protected List<HashStringArray> hashStringArrayList = new();
    protected List<HashIntArray> hashIntArrayList = new();
    protected List<HashFloatArray> hashFloatArrayList = new();
    protected List<HashDoubleArray> hashDoubleArrayList = new();

    /// <summary>
    /// Prepares the store: empty caches, then the store's own initialisation. A store that is
    /// already initialised is left alone unless <paramref name="isForce"/>.
    /// </summary>
    public void Initialize(bool isForce = false)
    {
        if (isInitialized && !isForce) return;
        uniqueRepositoryIdentifier = GetType().FullName ?? GetType().Name;
        ResetHash();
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

    /// <summary>Replaces every value cache by an empty one.</summary>
    public void ResetHash()
    {
        hashStringList = new();
        hashIntList = new();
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
}
