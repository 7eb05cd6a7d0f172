namespace CreaseRush.Engine.Storage;

/// <summary>The operating-system family that decides where the data folder lives by default.</summary>
internal enum DataFolderPlatform
{
    /// <summary>Linux and other XDG systems.</summary>
    Linux,

    /// <summary>Windows.</summary>
    Windows,

    /// <summary>macOS.</summary>
    MacOS,
}

/// <summary>The data folder cannot be found or made; the message says why in plain words.</summary>
public sealed class DataFolderException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Finds and creates the user's data folder, which holds the preference database, logs and other local files.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that names the data folder when no command-line value is given.</summary>
    public const string EnvironmentVariable = "CREASE_RUSH_DATA_DIR";

    /// <summary>File name of the preference database inside the data folder.</summary>
    public const string PreferencesFileName = "preferences.db";

    /// <summary>
    /// Resolves the data folder (the <c>--data-dir</c> value, else <see cref="EnvironmentVariable"/>, else the
    /// platform's per-user data folder), creates it and returns its full path; throws <see cref="DataFolderException"/> when it cannot.
    /// </summary>
    public static string Resolve(string? dataDirArgument) => Resolve(
        dataDirArgument,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify),
        CurrentPlatform());

    /// <summary>Resolves and creates the data folder from the given environment.</summary>
    internal static string Resolve(
        string? dataDirArgument,
        Func<string, string?> environment,
        string? home,
        string? localAppData,
        DataFolderPlatform platform)
    {
        var folder = Locate(dataDirArgument, environment, home, localAppData, platform);
        var chosen = !string.IsNullOrWhiteSpace(dataDirArgument) || !string.IsNullOrWhiteSpace(environment(EnvironmentVariable));
        if (!chosen && !string.IsNullOrEmpty(home) && IsInside(folder, home) && !Directory.Exists(home))
        {
            throw new DataFolderException(
                $"the home folder {home} does not exist, so the data folder {folder} cannot be made in it; pass --data-dir DIR or set {EnvironmentVariable}");
        }

        Create(folder);
        return folder;
    }

    /// <summary>Creates <paramref name="folder"/> (and any missing parents), readable by the user only; a failure says what is in the way.</summary>
    private static void Create(string folder)
    {
        if (File.Exists(folder))
        {
            throw new DataFolderException($"the data folder {folder} is a file, not a folder; pass --data-dir with a folder");
        }

        try
        {
            if (OperatingSystem.IsWindows())
            {
                Directory.CreateDirectory(folder);
            }
            else
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException(WhyNotCreated(folder, error), error);
        }
    }

    // The nearest ancestor that exists decides the message: a file in the way, or a folder that refuses a new one.
    private static string WhyNotCreated(string folder, Exception error)
    {
        var missing = folder;
        var parent = Path.GetDirectoryName(folder);
        while (parent is not null && !Directory.Exists(parent))
        {
            if (File.Exists(parent))
            {
                return $"the data folder {folder} cannot be made: {parent} is a file, not a folder";
            }

            missing = parent;
            parent = Path.GetDirectoryName(parent);
        }

        var denied = error is UnauthorizedAccessException;
        if (missing != folder)
        {
            return denied
                ? $"the data folder {folder} cannot be made: its parent folder {Path.GetDirectoryName(folder)} does not exist, and {parent} does not let you create {missing}"
                : $"the data folder {folder} cannot be made: its parent folder {Path.GetDirectoryName(folder)} does not exist and could not be created ({error.Message})";
        }

        return denied
            ? $"the data folder {folder} cannot be made: {parent} does not let you create folders in it"
            : $"the data folder {folder} cannot be made ({error.Message})";
    }

    private static bool IsInside(string path, string folder)
    {
        var prefix = Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar;
        return path.StartsWith(prefix, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    /// <summary>Full path of the preference database inside <paramref name="folder"/>.</summary>
    public static string PreferencesPath(string folder) => Path.Combine(folder, PreferencesFileName);

    /// <summary>Works out the data folder without touching the disk.</summary>
    internal static string Locate(
        string? dataDirArgument,
        Func<string, string?> environment,
        string? home,
        string? localAppData,
        DataFolderPlatform platform)
    {
        if (!string.IsNullOrWhiteSpace(dataDirArgument))
        {
            return Path.GetFullPath(dataDirArgument);
        }

        var fromEnvironment = environment(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        switch (platform)
        {
            case DataFolderPlatform.Windows when !string.IsNullOrEmpty(localAppData):
                return Path.Combine(localAppData, "CreaseRush");
            case DataFolderPlatform.MacOS when !string.IsNullOrEmpty(home):
                return Path.Combine(home, "Library", "Application Support", "CreaseRush");
            case DataFolderPlatform.Linux:
                // XDG: a relative value is invalid and must be ignored.
                var xdgDataHome = environment("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
                {
                    return Path.Combine(xdgDataHome, "crease-rush");
                }

                if (!string.IsNullOrEmpty(home))
                {
                    return Path.Combine(home, ".local", "share", "crease-rush");
                }

                break;
        }

        throw new DataFolderException(
            $"no home folder is known (HOME is not set or empty), so there is no default data folder; pass --data-dir DIR or set {EnvironmentVariable}");
    }

    private static DataFolderPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DataFolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataFolderPlatform.MacOS
        : DataFolderPlatform.Linux;
}
