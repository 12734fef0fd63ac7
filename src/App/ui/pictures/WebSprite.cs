using System.Collections;
using Toolkit;

namespace Duovel;

/// <summary>
/// A remote picture as an observable value: downloaded once, kept in memory for the run and in a
/// file of the profile folder across runs. Listeners get the picture when it arrives.
/// </summary>
public class WebSprite : Observable<Sprite?>
{
    /// <summary>Pictures of this run by cache key.</summary>
    public static readonly Dictionary<string, Sprite> _cache = new(StringComparer.Ordinal);

    /// <summary>The prefix of local file addresses.</summary>
    public const string _local = "file:///";

    private const string KeyPrefix = "Cache:";

    /// <summary>Starts the download of <paramref name="url"/> (three attempts); nothing for an empty address.</summary>
    public void GetSprite(string? url)
    {
        if (string.IsNullOrEmpty(url)) return;
        WebController.StartRoutine(DownloadSprite(url, 3, null));
    }

    public IEnumerator DownloadSprite(string url, int retries, Action? onError)
    {
        var key = KeyPrefix + url;
        if (_cache.TryGetValue(key, out var cached))
        {
            value = cached;
            yield break;
        }

        if (PlayerPrefs.HasKey(key))
        {
            var localAddress = PlayerPrefs.GetString(key);
            void OnLocalError()
            {
                // The file is gone or damaged: forget it and fetch the picture anew.
                PlayerPrefs.DeleteKey(key);
                WebController.StartRoutine(DownloadSprite(url, retries, onError));
            }
            yield return DownloadSprite(localAddress, 1, OnLocalError);
            // Known in memory under its own address too, so the rest of the run shows it at once
            // (as it does a downloaded one) instead of reading and fading it in again.
            if (_cache.TryGetValue(KeyPrefix + localAddress, out var fromFile)) _cache[key] = fromFile;
            yield break;
        }

        bool isLocal = url.Contains(_local, StringComparison.Ordinal);
        var request = new WebRequest(url, "GET") { decodePicture = true, readText = false };
        WebController.count++;
        if (!isLocal && !Reachability.IsReachable()) yield return new WaitUntil(Reachability.IsReachable);
        request.Send();
        yield return new WaitUntil(() => request.isDone);
        WebController.count--;

        if (request.result == WebRequest.Result.Success && request.picture != null)
        {
            var sprite = new Sprite(request.picture);
            if (!isLocal && !PlayerPrefs.HasKey(key) && request.data != null) Keep(key, request.data);
            _cache[key] = sprite;
            value = sprite;
            yield break;
        }

        if (retries > 1)
        {
            yield return DownloadSprite(url, retries - 1, onError);
            yield break;
        }
        onError?.Invoke();
    }

    // The bytes as received, in a file named by a new GUID (never by anything from the address).
    private static void Keep(string key, byte[] bytes)
    {
        var path = Path.Combine(AppPaths.persistentDataPath, Guid.NewGuid().ToString());
        try
        {
            AtomicFile.Write(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DataController.Log("Picture cache: " + e.Message, true);
            return;
        }
        PlayerPrefs.SetString(key, _local + path);
    }
}
