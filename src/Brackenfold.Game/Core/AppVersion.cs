using System.Reflection;

namespace Brackenfold.Core;

/// <summary>The game's version, stamped once for the whole build; shown by --version and in the settings.</summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";
}
