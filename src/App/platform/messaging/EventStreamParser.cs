using System.Text;

namespace Duovel;

/// <summary>One event of a server-sent-event stream.</summary>
internal readonly record struct StreamEvent(string Name, string Data, string? Id);

/// <summary>
/// Reads the lines of a server-sent-event stream into events: "event:", "data:" (several lines
/// joined by line breaks) and "id:" fields, a blank line ends the event, lines starting with ':'
/// are comments (the backend's keep-alives). Events without data are dropped, as the format says.
/// </summary>
internal sealed class EventStreamParser
{
    private string _name = "";
    private readonly StringBuilder _data = new();
    private bool _hasData;
    private string? _id;

    /// <summary>Takes one line (without its line break); answers the event the line completed, if any.</summary>
    public StreamEvent? Feed(string line)
    {
        if (line.Length == 0)
        {
            StreamEvent? done = _hasData ? new StreamEvent(_name.Length == 0 ? "message" : _name, _data.ToString(), _id) : null;
            _name = "";
            _data.Clear();
            _hasData = false;
            _id = null;
            return done;
        }
        if (line[0] == ':') return null;

        int colon = line.IndexOf(':');
        string field = colon < 0 ? line : line[..colon];
        string value = colon < 0 ? "" : line[(colon + 1)..];
        if (value.StartsWith(' ')) value = value[1..];
        switch (field)
        {
            case "event":
                _name = value;
                break;
            case "data":
                if (_hasData) _data.Append('\n');
                _data.Append(value);
                _hasData = true;
                break;
            case "id":
                if (!value.Contains('\0')) _id = value;
                break;
        }
        return null;
    }
}
