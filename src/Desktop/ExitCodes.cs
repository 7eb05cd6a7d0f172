namespace CreaseRush.Desktop;

/// <summary>The process exit codes of the desktop game (the README lists them).</summary>
internal static class ExitCodes
{
    /// <summary>The game ran and quit cleanly.</summary>
    public const int Ok = 0;

    /// <summary>An unexpected fault; the log says what.</summary>
    public const int Failed = 1;

    /// <summary>The command line could not be understood.</summary>
    public const int BadCommandLine = 2;

    /// <summary>No display can be reached, so no window can open.</summary>
    public const int NoDisplay = 3;

    /// <summary>Another copy of the game is running with the same data folder.</summary>
    public const int AlreadyRunning = 4;

    /// <summary>The data folder cannot be found or made.</summary>
    public const int DataFolderUnusable = 5;
}
