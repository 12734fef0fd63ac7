using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Duovel;

/// <summary>
/// The records file of the analytics and audience services: one JSON object a line with the
/// service, the event name, its parameters and the UTC time. Lines are formatted on the caller's
/// thread (so later changes to a parameter map do not leak in) and written by a worker, never on
/// the frame path. A failing disk drops records: analytics never reports failure.
/// </summary>
public static class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";

    private static readonly object s_lock = new();
    private static List<string> s_pending = new();
    private static List<string> s_spare = new();
    private static Task s_writer = Task.CompletedTask;
    private static bool s_scheduled;

    static AnalyticsLog()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Flush();
    }

    /// <summary>The records file of the current profile (reading it creates the profile folder).</summary>
    public static string FilePath => Path.Combine(AppPaths.persistentDataPath, FileName);

    /// <summary>Clock of the records' time stamps; tests pin it.</summary>
    public static Func<DateTime> UtcNow = () => DateTime.UtcNow;

    public static void Append(string service, string name, IEnumerable<KeyValuePair<string, object?>>? parameters)
    {
        var line = Format(service, name, parameters, UtcNow());
        lock (s_lock)
        {
            s_pending.Add(line);
            if (s_scheduled) return;
            s_scheduled = true;
            s_writer = Task.Run(WriteAll);
        }
    }

    /// <summary>Waits until every record appended so far is on disk.</summary>
    public static void Flush()
    {
        while (true)
        {
            Task writer;
            lock (s_lock)
            {
                if (!s_scheduled) return;
                writer = s_writer;
            }
            writer.Wait();
        }
    }

    private static void WriteAll()
    {
        var sb = new StringBuilder();
        while (true)
        {
            List<string> batch;
            lock (s_lock)
            {
                if (s_pending.Count == 0) { s_scheduled = false; return; }
                batch = s_pending;
                s_pending = s_spare;
                s_spare = batch;
            }
            sb.Clear();
            foreach (var line in batch) sb.Append(line).Append('\n');
            batch.Clear();
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
                // The records say what the user did and when: the user's alone, like the profile folder.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using var file = new FileStream(FilePath, options);
                var bytes = new UTF8Encoding(false).GetBytes(sb.ToString());
                file.Write(bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("[analytics] records dropped: " + e.Message);
            }
        }
    }

    /// <summary>One record as its JSON line.</summary>
    public static string Format(string service, string name, IEnumerable<KeyValuePair<string, object?>>? parameters, DateTime utc)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("name", name);
            w.WriteStartObject("parameters");
            if (parameters != null)
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key);
                    WriteValue(w, value);
                }
            w.WriteEndObject();
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(s); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case Enum e: w.WriteStringValue(e.ToString()); break;
            case IFormattable f: w.WriteStringValue(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: w.WriteStringValue(value.ToString()); break;
        }
    }
}
