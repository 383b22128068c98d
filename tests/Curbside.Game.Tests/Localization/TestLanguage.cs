using System.Globalization;
using System.Runtime.CompilerServices;
using Curbside.Game.Localization;

namespace Curbside.Game.Tests.Localization;

internal static class TestLanguage
{
    /// <summary>Tests read English texts whatever language the machine running them is set to.</summary>
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void StartInEnglish() => DeviceLanguage.Culture = () => CultureInfo.InvariantCulture;
}
