using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Duovel;
using Toolkit;
using Toolkit.Imaging;

namespace Core;

/// <summary>The framework's class-wide helpers: copies, platform facts, digests, weighted draws, enumeration parsing and geometry.</summary>
public static class Kavrin_Helper
{
    public enum OsType
    {
        Android = 0,
        iOS = 1,
        Standalone = 2,
        StandaloneWindows = 3,
        Other = 4,
    }

    /// <summary>A value with its weight for <see cref="PickRandomValue{T}(PickRandom{T}[])"/>.</summary>
    public sealed class PickRandom<T>
    {
        public T value;
        public float chance;

        public PickRandom(T value, float chance)
        {
            this.value = value;
            this.chance = chance;
        }
    }

    /// <summary>The app's version as a number; -1 until first read.</summary>
    public static float version = -1;

    // ---------------------------------------------------------------- copies

    /// <summary>Copies <paramref name="target"/>'s object like <see cref="HelperObjects.Instantiate{T}(T, RectTransform?, Vector3, bool)"/> and returns the copy's transform.</summary>
    public static RectTransform? Instantiate(Component target, RectTransform? parent, Vector3 position, bool isLocalPosition = true)
        => HelperObjects.Copy(target, parent, position, isLocalPosition)?.Transform;

    // ---------------------------------------------------------------- platform

    /// <summary>The platform the build runs as.</summary>
    public static OsType GetOsType()
    {
        if (OperatingSystem.IsAndroid()) return OsType.Android;
        if (OperatingSystem.IsIOS()) return OsType.iOS;
        if (OperatingSystem.IsWindows()) return OsType.StandaloneWindows;
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) return OsType.Standalone;
        return OsType.Other;
    }

    /// <summary>Whether the app runs inside a development editor; this app has none, so never.</summary>
    public static bool IfEditor() => false;

    /// <summary>The app's version text read as a number; 0 when it is no plain decimal (such as "1.2.3").</summary>
    public static float GetVersion()
    {
        if (version == -1) version = ParseVersion(GetVersionText());
        return version;
    }

    /// <summary>The app's version text: the informational version of the program, without build metadata.</summary>
    public static string GetVersionText()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(Kavrin_Helper).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString()
            ?? "";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }

    internal static float ParseVersion(string? text)
        => float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var v) ? v : 0;

    // ---------------------------------------------------------------- digests

    /// <summary>The MD5 digest of the UTF-8 bytes as 32 lower-case hex digits; the empty text for an empty or missing input.</summary>
    public static string EncryptionMd5(string? input)
    {
        if (string.IsNullOrEmpty(input)) return "";
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));
    }

    // ---------------------------------------------------------------- random draws

    /// <summary>Seeds the engine's random generator with the millisecond part of the local time.</summary>
    public static void RandomReset() => EngineRandom.InitState(DateTime.Now.Millisecond);

    /// <summary>
    /// A random index weighted by <paramref name="chances"/> (negative chances count as 0). An
    /// index listed in <paramref name="exceptIndexes"/> steps on to the next index, whatever its
    /// chance, wrapping around; when every index is excepted, the drawn one is kept. A draw that
    /// finds no index (all chances 0) is logged and replaced by a uniform one.
    /// </summary>
    public static int PickRandomIndex(float[] chances, int[]? exceptIndexes = null)
    {
        ArgumentNullException.ThrowIfNull(chances);
        int n = chances.Length;
        if (n == 0) throw new ArgumentException("There must be at least one chance to pick from.", nameof(chances));

        float total = 0;
        Span<float> sums = n <= 64 ? stackalloc float[n] : new float[n];
        for (int i = 0; i < n; i++)
        {
            total += Math.Max(0, chances[i]);
            sums[i] = total;
        }

        float r = EngineRandom.Range(0f, total);
        int a = -1;
        for (int i = 0; i < n; i++)
            if (sums[i] > r) { a = i; break; }

        int b = a;
        if (exceptIndexes != null)
        {
            int steps = 0;
            while (Array.IndexOf(exceptIndexes, b) >= 0)
            {
                b = (b + 1) % n;
                if (b == a) break;
                if (++steps >= n + 5)
                {
                    EngineLog.Warning("Circle Protector.");
                    break;
                }
            }
        }

        if (b == -1)
        {
            EngineLog.Warning("GetRandomValue misstake. Or all values excepted.\r\n\r\n");
            return EngineRandom.Range(0, n);
        }
        return b;
    }

    public static T PickRandomValue<T>(PickRandom<T>[] values)
    {
        var chances = new float[values.Length];
        for (int i = 0; i < values.Length; i++) chances[i] = values[i].chance;
        return values[PickRandomIndex(chances)].value;
    }

    public static T PickRandomValue<T>(T[] values, float[] chances, int[]? exceptIndexes = null)
        => values[PickRandomIndex(chances, exceptIndexes)];

    // ---------------------------------------------------------------- enumerations

    /// <summary>
    /// The value of T with that name or number, case ignored. Unknown names and numbers that T
    /// does not define are an error.
    /// </summary>
    public static T ParseEnum<T>(string value) where T : struct, Enum
    {
        if (TryParseEnum<T>(value, out var result)) return result;
        throw new ArgumentException($"\"{value}\" is not a value of {typeof(T).Name}.", nameof(value));
    }

    public static T ParseEnum<T>(string value, T defaultValue) where T : struct, Enum
        => TryParseEnum<T>(value, out var result) ? result : defaultValue;

    private static bool TryParseEnum<T>(string? value, out T result) where T : struct, Enum
    {
        result = default;
        if (string.IsNullOrWhiteSpace(value)) return false;
        return Enum.TryParse(value.Trim(), true, out result) && Enum.IsDefined(result);
    }

    // ---------------------------------------------------------------- geometry (degrees)

    private const float Rad2Deg = 180f / MathF.PI;
    private const float Deg2Rad = MathF.PI / 180f;

    /// <summary>The unsigned angle between two vectors; 0 when either has no length.</summary>
    private static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = from.Length() * to.Length();
        if (denominator < 1e-15f) return 0;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(dot) * Rad2Deg;
    }

    public static float GetAngleBetweenTwoObjects(Vector3 objectPosition, Vector3 objectForvard, Vector3 targetPosition)
        => Angle(objectForvard, targetPosition - objectPosition);

    public static float GetAngleBetweenTwoObjectsWtihSign(Vector3 objectPosition, Vector3 objectForvard, Vector3 targetPosition, Vector3 axis)
    {
        float angle = GetAngleBetweenTwoObjects(objectPosition, objectForvard, targetPosition);
        return Vector3.Dot(axis, Vector3.Cross(objectPosition, targetPosition)) < 0 ? -angle : angle;
    }

    public static int GetTurnSideBetweenVectors(Vector3 fromVector, Vector3 toVector, Vector3 axis)
        => Vector3.Dot(axis, Vector3.Cross(fromVector, toVector)) < 0 ? -1 : 1;

    /// <summary>A turn about the up axis that faces the forward axis towards the target; negative when the object is right of it.</summary>
    public static Quaternion GetQuaternionLookAtTargetLike2D(Vector3 objectPosition, Vector3 targetPosition)
    {
        float angle = Angle(Vector3.UnitZ, targetPosition - objectPosition);
        if (objectPosition.X > targetPosition.X) angle = -angle;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * Deg2Rad);
    }

    /// <summary>A turn about the z axis by the angle of the direction to the target in the x-y plane.</summary>
    public static Quaternion GetQuaternionBetweenTwoObjects(Vector3 objectPosition, Vector3 targetPosition)
    {
        var d = targetPosition - objectPosition;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(d.Y, d.X));
    }

    public static float GetAngleVector2(Vector2 vector1, Vector2 vector2)
    {
        var d = vector2 - vector1;
        return MathF.Atan2(d.Y, d.X) * Rad2Deg;
    }

    /// <summary>The unit vector towards the target; zero when the two are (almost) at one place.</summary>
    public static Vector3 GetMoveVectorToTarget(Vector3 objectPosition, Vector3 targetPosition)
    {
        var d = targetPosition - objectPosition;
        float length = d.Length();
        return length <= 0.00001f ? Vector3.Zero : d / length;
    }

    public static Vector2 AngleToMoveDirection2D(float angle, float dist = 1)
        => new Vector2(MathF.Cos(angle * Deg2Rad), MathF.Sin(angle * Deg2Rad)) * dist;

    public static float MoveDirection2DToAngle(Vector2 moveVector) => MathF.Atan2(moveVector.Y, moveVector.X) * Rad2Deg;

    /// <summary>How far <paramref name="value"/> is from min to max, clamped to 0..1; an empty range counts as reached.</summary>
    public static float GetPercent(float value, float minValue, float maxValue)
    {
        if (value < minValue) return 0;
        if (value > maxValue) return 1;
        if (maxValue <= minValue) return 1;
        return (value - minValue) / (maxValue - minValue);
    }

    // ---------------------------------------------------------------- pictures

    /// <summary>The sprite's picture when the sprite spans its full width, else a new picture of just the sprite's pixels.</summary>
    public static Picture SpriteToTexture(Sprite sprite)
    {
        if (sprite.SpansFullWidth) return sprite.Picture;
        var source = sprite.Picture;
        int x0 = Math.Clamp((int)sprite.Rect.X, 0, source.Width - 1);
        int y0 = Math.Clamp((int)sprite.Rect.Y, 0, source.Height - 1);
        int w = Math.Clamp((int)sprite.Rect.Width, 1, source.Width - x0);
        int h = Math.Clamp((int)sprite.Rect.Height, 1, source.Height - y0);
        var pixels = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(source.Pixels, ((y0 + row) * source.Width + x0) * 4, pixels, row * w * 4, w * 4);
        return new Picture(w, h, pixels);
    }

    public static Sprite TextureToSprite(Picture texture) => new(texture);

    // ---------------------------------------------------------------- pointing into the scene

    /// <summary>
    /// Looks through the canvas at <paramref name="screenPoint"/> (window pixels) for the topmost
    /// pointer target whose object is on <paramref name="layer"/>; targets on other layers let
    /// the look pass through. On a hit the canvas point goes to <paramref name="position"/>.
    /// A look of no length (<paramref name="rayDist"/> 0 or less) hits nothing.
    /// </summary>
    public static bool CameraGetWorldPoint(out Vector3 position, Vector2 screenPoint, int layer, float rayDist)
        => IfCollidesUiToCamera(out position, out _, screenPoint, layer, rayDist);

    public static bool IfCollidesUiToCamera(out Vector3 position, Vector2 screenPoint, int layer, float rayDist)
        => IfCollidesUiToCamera(out position, out _, screenPoint, layer, rayDist);

    public static bool IfCollidesUiToCamera(out Vector3 position, out Graphic? collider, Vector2 screenPoint, int layer, float rayDist)
    {
        position = Vector3.Zero;
        collider = null;
        var scene = UiScene.Current;
        if (scene == null || rayDist <= 0) return false;
        var point = scene.WindowToCanvas(screenPoint);
        var hits = scene.Draw.Hits;
        for (int i = hits.Length - 1; i >= 0; i--)
        {
            var h = hits[i];
            var g = h.Graphic;
            if (g.IsDestroyed || !g.IsShown || g.SceneObject.Layer != layer) continue;
            if (!h.Clip.Contains(point) || !g.HitTest(point)) continue;
            position = new Vector3(point, 0);
            collider = g;
            return true;
        }
        return false;
    }
}
