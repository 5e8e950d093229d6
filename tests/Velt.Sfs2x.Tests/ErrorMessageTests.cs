/*
 * Checks that an error code and the server's values give the right text, and that codes 0 to 42
 * all have one.
 */
using Velt.Sfs2x.Client;

namespace Velt.Sfs2x.Tests;

public sealed class ErrorMessageTests
{
    /// <summary>
    /// A missing value leaves its place blank, so code 21 ends in a space. Code 43 is past the last
    /// text and gives an empty string, whatever its parameters.
    /// </summary>
    [Theory]
    [InlineData(6, new[] { "alice", "TestZone" }, "User alice is already logged in Zone TestZone")]
    [InlineData(20, new[] { "Lobby" }, "The Room Lobby is full")]
    [InlineData(28, new[] { "Come back after the update" }, "Come back after the update")]
    [InlineData(33, new[] { "Arena" }, "Cannot switch to spectator in Room Arena: no spectator slot is free")]
    [InlineData(41, new string[0], "No game was found to join")]
    [InlineData(21, new string[0], "Wrong password for Room ")]
    [InlineData(43, new[] { "x" }, "")]
    public void ACodeGivesItsTextWithTheServersValues(int code, string[] parameters, string expected) =>
        Assert.Equal(expected, ErrorMessages.Format(code, parameters));

    [Fact]
    public void EveryCodeFrom0To42HasAText() =>
        Assert.All(Enumerable.Range(0, 43), code => Assert.NotEqual("", ErrorMessages.Format(code, ["a", "b", "c"])));
}
