/*
 * Feeds single texts and characters to the static Validation methods and compares their yes or no
 * answers; no app or backend is started.
 */
using Duovel;

namespace Duovel.Tests.Account;

public class ValidationTests
{
    /// <summary>
    /// Most refused rows break one rule at a time: no domain, no dot in the domain, a second at
    /// sign, a space, or a leading hyphen or dot.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", true)]
    [InlineData("Ann.Lee+duo@Mail.Example.DK", true)]
    [InlineData("o'brien@example.co.uk", true)]
    [InlineData("", false)]
    [InlineData("ann", false)]
    [InlineData("ann@", false)]
    [InlineData("ann@example", false)]
    [InlineData("ann@@example.com", false)]
    [InlineData("ann example@example.com", false)]
    [InlineData("ann@-example.com", false)]
    [InlineData(".ann@example.com", false)]
    public void Email_addresses(string text, bool valid) => Assert.Equal(valid, Validation.IsValidEmail(text));

    /// <summary>
    /// The shape is four pairs joined by hyphens, 11 characters. The fourth row also has 11, so it
    /// fails on the hyphen's place and not on length.
    /// </summary>
    [Theory]
    [InlineData("AB-12-CD-34", true)]
    [InlineData("ab-zz-09-Q1", true)] // letters beyond hex are still a code's shape
    [InlineData("AB-12-CD-34 and more", true)] // anchored at the start only
    [InlineData("AB12-CD-34-", false)] // the first hyphen is missing
    [InlineData("AB-12-CD-3", false)]
    [InlineData(" AB-12-CD-34", false)]
    [InlineData("", false)]
    public void Partner_codes(string text, bool valid) => Assert.Equal(valid, Validation.IsValidSecret(text));

    [Fact]
    public void Hex_digits_are_0_to_9_and_a_to_f_in_either_case()
    {
        const string hex = "0123456789abcdefABCDEF";
        // Covers all of ASCII, so neighbours of the ranges such as ':' , '@' and 'g' must be
        // refused too.
        for (int c = 0; c < 128; c++)
            Assert.Equal(hex.Contains((char)c), Validation.IsHex((char)c));
        Assert.False(Validation.IsHex('\u0660')); // an Arabic-Indic zero is a digit but not hex
    }
}
