namespace Duovel;

/// <summary>
/// The named parameters that localised texts insert ("PLAYER", "PARTNER", "SECRET", ...). Texts
/// that show them listen to <see cref="Changed"/> and format again.
/// </summary>
public sealed class LocalizationParams
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public event Action<string>? Changed;

    public void SetParameterValue(string name, string value)
    {
        value ??= "";
        if (_values.TryGetValue(name, out var old) && old == value) return;
        _values[name] = value;
        Changed?.Invoke(name);
    }

    /// <summary>The value of the parameter, or none when it was never set.</summary>
    public string? GetParameterValue(string name) => _values.TryGetValue(name, out var v) ? v : null;
}
