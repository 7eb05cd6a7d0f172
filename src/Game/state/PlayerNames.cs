namespace CreaseRush.Game.State;

/// <summary>What a player's chosen name may be: 1 to 16 characters once trimmed, of letters, digits, space and . - _ '.</summary>
public static class PlayerNames
{
    /// <summary>The longest name, in characters.</summary>
    public const int MaxLength = 16;

    /// <summary>True for a character a name may hold. Letters and digits are the basic Latin ones: the menu's font draws no others.</summary>
    public static bool IsNameCharacter(char c) => char.IsAsciiLetterOrDigit(c) || c is ' ' or '.' or '-' or '_' or '\'';

    /// <summary>Trims <paramref name="typed"/> and checks it; <paramref name="name"/> is the trimmed name when it is one.</summary>
    public static bool TryClean(string? typed, out string name)
    {
        name = (typed ?? "").Trim();
        if (name.Length is 0 or > MaxLength)
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!IsNameCharacter(c))
            {
                return false;
            }
        }

        return true;
    }
}
