using Core;

namespace Duovel.Tests.Framework;

/// <summary>
/// A preference file of its own for one test: <see cref="Restart"/> reopens it as the next run
/// of the app would. Puts the previous store and cipher key back afterwards.
/// </summary>
internal sealed class PrefsSandbox : IDisposable
{
    private readonly IPreferenceStore _previous = PlayerPrefs.Store;
    private readonly string _key = PrefsObject.encryptingKey;
    public readonly string Folder = Directory.CreateTempSubdirectory("duovel-prefs-").FullName;

    public PrefsSandbox() => Restart();

    public string FilePath => Path.Combine(Folder, FilePreferenceStore.FileName);

    public FilePreferenceStore Store { get; private set; } = null!;

    public void Restart() => PlayerPrefs.Store = Store = new FilePreferenceStore(FilePath);

    public void Dispose()
    {
        PlayerPrefs.Store = _previous;
        PrefsObject.encryptingKey = _key;
        Directory.Delete(Folder, true);
    }
}
