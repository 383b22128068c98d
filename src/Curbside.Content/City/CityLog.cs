using Curbside.Platform;

namespace Curbside.Content.City;

/// <summary>The city's diagnostic lines, all through the engine log.</summary>
internal static class CityLog
{
    public static void Error(string message) => Log.Error(message);
    public static void Warning(string message) => Log.Warning(message);
}
