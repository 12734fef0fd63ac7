namespace Duovel.Types;

/// <summary>The languages of the app; a language and its code share the number.</summary>
public enum TLocalization
{
    None = 0,
    All = 1,
    English = 2,
    Danish = 3,
    German = 4,
    French = 5,
    Swedish = 6,
    Dutch = 7,
    Spanish = 8,
    Portuguese = 9,
}

/// <summary>The two-letter codes of <see cref="TLocalization"/>.</summary>
public enum TLanguageCode
{
    None = 0,
    all = 1,
    en = 2,
    da = 3,
    de = 4,
    fr = 5,
    sv = 6,
    nl = 7,
    es = 8,
    pt = 9,
}

public static class TLocalizationExtensions
{
    /// <summary>The language whose name is the current language's name, or <see cref="TLocalization.None"/>.</summary>
    public static TLocalization GetCurrentLanguage() =>
        Enum.TryParse<TLocalization>(LocalizationManager.CurrentLanguage, ignoreCase: false, out var l)
        && Enum.IsDefined(l) && l.ToString() == LocalizationManager.CurrentLanguage ? l : TLocalization.None;

    /// <summary>The code of the same number for 1 to 9, else <see cref="TLanguageCode.None"/>.</summary>
    public static TLanguageCode GetCode(this TLocalization language) =>
        (int)language is >= 1 and <= 9 ? (TLanguageCode)(int)language : TLanguageCode.None;
}
