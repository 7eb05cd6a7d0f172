using System.Text.RegularExpressions;

namespace CreaseRush.Game.Services;

/// <summary>Checks the form of an e-mail address.</summary>
public static class EmailValidation
{
    /// <summary>A whole address: dotted atoms, "@", then dotted labels ending in 2 to 4 letters or four dotted groups of 1 to 3 digits.</summary>
    public static readonly Regex ValidEmailRegex = CreateValidEmailRegex();

    /// <summary>True when the whole of <paramref name="emailAddress"/> is an address; never throws.</summary>
    public static bool EmailIsValid(string? emailAddress) => emailAddress is not null && ValidEmailRegex.IsMatch(emailAddress);

    private static Regex CreateValidEmailRegex()
    {
        const string validEmailPattern = @"^[\w!#$%&'*+\-/=?\^_`{|}~]+(\.[\w!#$%&'*+\-/=?\^_`{|}~]+)*@((([\-\w]+\.)+[a-zA-Z]{2,4})|(([0-9]{1,3}\.){3}[0-9]{1,3}))\z";
        return new Regex(validEmailPattern, RegexOptions.IgnoreCase | RegexOptions.Compiled);
    }
}
