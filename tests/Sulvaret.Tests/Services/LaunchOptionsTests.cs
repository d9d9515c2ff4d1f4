/*
 * Checks how DesktopOptions.Parse turns the argument list into Link and Push, and which
 * ArgumentException it throws when a value is missing or cannot be used.
 */
using Sulvaret.Desktop;

namespace Sulvaret.Tests.Services;

/// <summary>The program's --link and --push: taken as given, or refused with one line before anything starts.</summary>
public sealed class LaunchOptionsTests
{
    [Fact]
    public void A_link_and_a_push_are_kept_for_the_first_screen()
    {
        var o = DesktopOptions.Parse(["--link", "http://127.0.0.1:3336/addfriend/AB3DE", "--push", """{"action_type":"type_direct_message"}"""]);
        Assert.Equal("http://127.0.0.1:3336/addfriend/AB3DE", o.Link);
        Assert.Equal("""{"action_type":"type_direct_message"}""", o.Push);
    }

    /// <summary>
    /// A missing value and a blank one are told apart: "--link" alone needs a value, "--link" with
    /// a space needs a URL. The check is StartsWith because ArgumentException can append the
    /// parameter's name to its message.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--link" }, "--link needs a value")]
    [InlineData(new[] { "--link", " " }, "--link needs a URL")]
    [InlineData(new[] { "--push", "[1,2]" }, "--push takes the message's data as a JSON object")]
    [InlineData(new[] { "--push", "{oops" }, "--push takes the message's data as a JSON object")]
    public void Bad_values_are_refused(string[] args, string message) =>
        Assert.StartsWith(message, Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(args)).Message);
}
