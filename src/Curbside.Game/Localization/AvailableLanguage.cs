namespace Curbside.Game.Localization;

/// <summary>The languages of the text table; a value is its column in a row (column 0 is the key).</summary>
public enum AvailableLanguage
{
    English = 1,
    Spanish = 2,
    Dutch = 3,
    French = 4,
    Portuguese = 5,
    Italian = 6,
    Chinese = 7,
    Japanese = 8,
    Korean = 9,
    Russian = 10,
    Ukrainian = 11,
    Turkish = 12,
}
