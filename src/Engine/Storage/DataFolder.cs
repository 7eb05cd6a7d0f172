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

/// <summary>Finds and creates the user's data folder, which holds the preference database, logs and other local files.</summary>
public static class DataFolder
{
    /// <summary>Environment variable that names the data folder when no command-line value is given.</summary>
    public const string EnvironmentVariable = "CREASE_RUSH_DATA_DIR";

    /// <summary>File name of the preference database inside the data folder.</summary>
    public const string PreferencesFileName = "preferences.db";

    /// <summary>
    /// Resolves the data folder (the <c>--data-dir</c> value, else <see cref="EnvironmentVariable"/>, else the
    /// platform's per-user data folder), creates it and returns its full path.
    /// </summary>
    public static string Resolve(string? dataDirArgument)
    {
        var folder = Locate(
            dataDirArgument,
            Environment.GetEnvironmentVariable,
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData),
            CurrentPlatform());
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return folder;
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

        throw new InvalidOperationException(
            $"No home folder is known, so the data folder cannot be found; pass --data-dir or set {EnvironmentVariable}.");
    }

    private static DataFolderPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? DataFolderPlatform.Windows
        : OperatingSystem.IsMacOS() ? DataFolderPlatform.MacOS
        : DataFolderPlatform.Linux;
}
