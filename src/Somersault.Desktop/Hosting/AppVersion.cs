using System.Reflection;

namespace Somersault.Desktop.Hosting;

/// <summary>The game's version as built: a release tag's (1.2.0), or 0.1.0-dev+&lt;commit&gt; between releases.</summary>
public static class AppVersion
{
    public static string Text { get; } =
        typeof(AppVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.1.0-dev";
}
