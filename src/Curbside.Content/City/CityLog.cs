namespace Curbside.Content.City;

/// <summary>Where the city's diagnostic lines go; the engine log once the core provides one.</summary>
internal static class CityLog
{
    public static void Error(string message) => Console.Error.WriteLine(message);
    public static void Warning(string message) => Console.Error.WriteLine(message);
}
