/*
 * Pins down which texts EmailValidation accepts as an address, by a table of accepted and refused
 * samples and a check of the regex's own options.
 */
using CreaseRush.Game.Services;
using Xunit;

namespace CreaseRush.Game.Tests.Services;

public sealed class EmailValidationTests
{
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("Player.One@Mail.Example.COM", true)]
    [InlineData("first.middle.last@sub.example.co.uk", true)]
    [InlineData("fan@club.info", true)]
    [InlineData("o'neil+scores@example.org", true)]
    [InlineData("back`tick{and}|~^#$%&*/=?!@example.com", true)]
    [InlineData("under_score@my-club.example.net", true)]
    [InlineData("ünïcödé@exämple.de", true)]
    [InlineData("admin@192.168.0.1", true)]
    [InlineData("admin@999.300.1.256", true)]
    [InlineData("player@example.c", false)]
    [InlineData("player@example.cricket", false)]
    [InlineData("player@example.abcde", false)]
    [InlineData("player@example.c0m", false)]
    [InlineData(".player@example.com", false)]
    [InlineData("player.@example.com", false)]
    [InlineData("two..dots@example.com", false)]
    [InlineData("player@localhost", false)]
    [InlineData("player@.example.com", false)]
    [InlineData("player@1.2.3", false)]
    [InlineData("play er@example.com", false)]
    [InlineData("player@exam ple.com", false)]
    [InlineData(" player@example.com", false)]
    [InlineData("player@example.com ", false)]
    [InlineData("player@example.com\n", false)]
    [InlineData("player@example.com\r\n", false)]
    [InlineData("@example.com", false)]
    [InlineData("player@", false)]
    [InlineData("plainaddress", false)]
    [InlineData("a@b@example.com", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void An_address_is_valid_only_when_the_whole_text_matches(string? address, bool valid)
    {
        Assert.Equal(valid, EmailValidation.EmailIsValid(address));
    }

    [Fact]
    public void The_check_ignores_case()
    {
        // Asked of the regex itself, since a pattern listing both cases would let the address
        // below through without the option.
        Assert.True(EmailValidation.ValidEmailRegex.Options.HasFlag(System.Text.RegularExpressions.RegexOptions.IgnoreCase));
        Assert.True(EmailValidation.EmailIsValid("SHOUTING@EXAMPLE.ORG"));
    }
}
