using System.Collections;
using System.Reflection;
using System.Text;
using CreaseRush.Game;

namespace CreaseRush.Desktop;

/// <summary>
/// The game's deployment settings: the compiled-in defaults, replaced by environment variables
/// (CREASE_RUSH_ and the setting's name in capitals with underscores, such as CREASE_RUSH_SHARE_LINK), replaced in
/// turn by the command line (--data-server URL, --set Name=Value).
/// </summary>
internal static class DeploymentSettings
{
    public const string EnvironmentPrefix = "CREASE_RUSH_";

    /// <summary>Every setting that can be replaced, by name: the text settings of <see cref="GameSettings"/>.</summary>
    public static readonly IReadOnlyList<PropertyInfo> Settable = typeof(GameSettings)
        .GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.PropertyType == typeof(string) && p.CanWrite)
        .ToArray();

    /// <summary>The environment variable of a setting: ShareLink gives CREASE_RUSH_SHARE_LINK.</summary>
    public static string VariableOf(string setting)
    {
        var name = new StringBuilder(EnvironmentPrefix);
        for (var i = 0; i < setting.Length; i++)
        {
            if (i > 0 && char.IsUpper(setting[i]) && !char.IsUpper(setting[i - 1]))
            {
                name.Append('_');
            }

            name.Append(char.ToUpperInvariant(setting[i]));
        }

        return name.ToString();
    }

    /// <summary>The settings to run with, or why they cannot be used.</summary>
    public static (GameSettings? Settings, string? Error) Resolve(IReadOnlyList<KeyValuePair<string, string>> fromCommandLine, IDictionary environment)
    {
        var chosen = new Dictionary<string, (string Value, string From)>(StringComparer.Ordinal);
        foreach (var property in Settable)
        {
            var variable = VariableOf(property.Name);
            if (environment[variable] is string value && value.Length > 0)
            {
                chosen[property.Name] = (value, variable);
            }
        }

        foreach (var (name, value) in fromCommandLine)
        {
            var property = Settable.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase));
            if (property is null)
            {
                return (null, $"there is no setting '{name}' (settings: {string.Join(", ", Settable.Select(p => p.Name))})");
            }

            chosen[property.Name] = (value, property.Name == nameof(GameSettings.DataServer) ? "--data-server" : "--set " + property.Name);
        }

        var settings = new GameSettings();
        foreach (var (name, (value, from)) in chosen)
        {
            if (name == nameof(GameSettings.DataServer) && CheckDataServer(value) is { } problem)
            {
                return (null, $"{from}: {problem}");
            }

            typeof(GameSettings).GetProperty(name)!.SetValue(settings, value);
        }

        return (settings, null);
    }

    /// <summary>Null when <paramref name="url"/> may name the data service: https anywhere, plain http only on this machine.</summary>
    public static string? CheckDataServer(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            return $"'{url}' is not an http or https address";
        }

        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return "the data service address takes no user, query or fragment";
        }

        return uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback
            ? $"plain http is allowed only to this machine (127.0.0.1, ::1, localhost); use https for {uri.Host}"
            : null;
    }
}
