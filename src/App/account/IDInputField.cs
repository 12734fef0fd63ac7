using System.Text.RegularExpressions;
using Toolkit;
using Toolkit.Widgets;

namespace Duovel;

/// <summary>
/// Turns the text field on its object into a partner-code entry: hexadecimal digits only, in
/// upper case, typed at the end, with a hyphen after every second character, eleven characters
/// at most ("AB-12-CD-34"). Deleting a hyphen deletes the character before it as well.
/// <para>The field reports every edit as a whole new text, so each edit is taken apart here into
/// what was removed and what was typed, and the typed characters are judged one by one as if
/// they arrived at the position they were typed at. <see cref="OnValueChanged"/> carries the
/// text once it is formatted; listen to it rather than to the field.</para>
/// <para>A paste that holds a whole code somewhere in it (the share sentence "My code: C0-94-41-5E")
/// becomes that code. Letters that people mistake for digits count as them: O as 0, I and L as 1.</para>
/// </summary>
public class IDInputField : Component
{
    public const int MaxLength = 11;

    /// <summary>The formatted text after each edit that changed it.</summary>
    public readonly UiEvent<string> OnValueChanged = new();

    internal int _length;
    private TextInput? _input;
    private string _text = "";
    private bool _writing;

    public TextInput? input => _input;

    public string text => _text;

    protected override void Awake()
    {
        _input = GetComponent<TextInput>();
        if (_input == null) return;
        _input.CharacterLimit = 0; // the rules below keep the length
        _input.OnValueChanged.AddListener(OnFieldChanged);
    }

    protected override void OnShow() => Clear();

    /// <summary>Empties the field and forgets the previous length.</summary>
    public void Clear()
    {
        _length = 0;
        SetField("", notify: false);
    }

    /// <summary>Puts a text into the field as it stands (a scanned code), without the typing rules.</summary>
    public void SetText(string value)
    {
        _length = value.Length;
        SetField(value, notify: true);
    }

    private void OnFieldChanged(string next)
    {
        if (_writing || _input == null) return;
        var before = _text;
        int prefix = 0;
        int max = Math.Min(before.Length, next.Length);
        while (prefix < max && before[prefix] == next[prefix]) prefix++;
        int suffix = 0;
        while (suffix < before.Length - prefix && suffix < next.Length - prefix
               && before[before.Length - 1 - suffix] == next[next.Length - 1 - suffix]) suffix++;
        string removed = before.Substring(prefix, before.Length - prefix - suffix);
        string typed = next.Substring(prefix, next.Length - prefix - suffix);

        if (typed.Length > 1 && FindCode(typed) is { } code)
        {
            _length = code.Length;
            SetField(code, notify: code != before);
            return;
        }
        if (typed.Length > 1 && !typed.All(IsCodeCharacter))
        {
            // A pasted sentence without a code: its stray hex-like letters are no code either.
            SetField(before, notify: false);
            return;
        }

        string result = before;
        if (removed.Length > 0)
        {
            result = before.Remove(prefix, removed.Length);
            result = AfterChange(result);
        }
        int index = prefix;
        foreach (char c in typed)
        {
            var accepted = Accept(result, index, c);
            if (accepted == null) continue; // dropped; the caret goes to the end below
            result += accepted.Value;
            index = result.Length;
            result = AfterChange(result);
            index = result.Length;
        }
        SetField(result, notify: result != before);
    }

    /// <summary>The character as it enters the code at <paramref name="index"/> of <paramref name="text"/>, or none.</summary>
    internal static char? Accept(string text, int index, char c)
    {
        c = AsDigit(c);
        bool allowed = Validation.IsHex(c) || (c == '-' && index % 3 == 2);
        if (!allowed || index > MaxLength - 1 || index != text.Length) return null;
        return char.ToUpperInvariant(c);
    }

    // Four pairs, joined by hyphens, spaces or nothing, standing apart from the words around them.
    private static readonly Regex Code = new(
        @"(?<![0-9A-Za-z])([0-9A-FOIL]{2})[- ]?([0-9A-FOIL]{2})[- ]?([0-9A-FOIL]{2})[- ]?([0-9A-FOIL]{2})(?![0-9A-Za-z])",
        RegexOptions.IgnoreCase | RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(250));

    /// <summary>The code in a pasted text, formatted ("C0-94-41-5E"), or none when the text holds none.</summary>
    public static string? FindCode(string text)
    {
        Match m;
        try
        {
            m = Code.Match(text);
        }
        catch (RegexMatchTimeoutException)
        {
            return null;
        }
        if (!m.Success) return null;
        var pairs = new string[4];
        for (int i = 0; i < 4; i++) pairs[i] = new string(m.Groups[i + 1].Value.Select(c => char.ToUpperInvariant(AsDigit(c))).ToArray());
        return string.Join("-", pairs);
    }

    /// <summary>O stands for 0, I and L for 1; every other character as it is.</summary>
    internal static char AsDigit(char c) => c switch
    {
        'O' or 'o' => '0',
        'I' or 'i' or 'L' or 'l' => '1',
        _ => c,
    };

    private static bool IsCodeCharacter(char c) => Validation.IsHex(AsDigit(c)) || c is '-' or ' ';

    // After each change: typing the second character of a group adds the hyphen; deleting back to
    // that length removes the character before the hyphen too.
    private string AfterChange(string text)
    {
        int n = text.Length;
        int p = _length;
        _length = n;
        if (n <= 10 && n % 3 == 2)
        {
            if (n > p) text += "-";
            else text = text[..(n - 1)];
            _length = text.Length;
        }
        return text;
    }

    private void SetField(string value, bool notify)
    {
        _text = value;
        if (_input != null)
        {
            _writing = true;
            try
            {
                _input.SetTextWithoutNotify(value);
                _input.CaretPosition = value.Length;
            }
            finally
            {
                _writing = false;
            }
        }
        if (notify) OnValueChanged.Invoke(value);
    }
}
