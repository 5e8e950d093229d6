/*
 * Checks that a bad Server folder makes the start fail with a message naming the culprit, and that
 * packing leaves the folder out. The two theories each write one damaged file and expect Start
 * itself to throw. The packing test works on a GameFolder of its own and starts no server.
 */
using Velt.Lua;

namespace Velt.Cli.Tests.Server;

/// <summary>What stops a game server from starting (damaged settings, a script that does not load), and the Server folder staying out of the game's package.</summary>
public sealed class GameServerSetupTests : IDisposable
{
    private readonly ServerFolder m_folder = new();

    public void Dispose() => m_folder.Dispose();

    [Theory]
    [InlineData("[1]", "Server/settings.json: it is not a JSON object")]
    [InlineData("{\"zone\": ", "Server/settings.json: it is not valid JSON")]
    [InlineData("{\"zones\": \"x\"}", "Server/settings.json: \"zones\" is not a setting; there are zone, users, anyUser, reconnectionSeconds")]
    [InlineData("{\"zone\": \"\"}", "Server/settings.json: \"zone\" must be a text that is not empty")]
    [InlineData("{\"users\": [\"alice\"]}", "Server/settings.json: \"users\" must be an object of names and passwords")]
    [InlineData("{\"users\": {\"alice\": 1}}", "Server/settings.json: the password of \"alice\" must be a text")]
    [InlineData("{\"anyUser\": \"yes\"}", "Server/settings.json: \"anyUser\" must be true or false")]
    [InlineData("{\"reconnectionSeconds\": 40000}", "Server/settings.json: \"reconnectionSeconds\" must be a whole number from 0 to 32767")]
    public void DamagedSettingsAreRefusedByName(string settings, string problem)
    {
        // The file must be in place before Start, which reads it. Only the beginning of the
        // message is compared, so details may follow it.
        m_folder.Write("Server/settings.json", settings);
        var refused = Assert.Throws<InvalidDataException>(() => m_folder.Start());
        Assert.StartsWith(problem, refused.Message);
    }

    [Theory]
    [InlineData("function handlers.x( return end", "Server/broken.lua:1:")]
    [InlineData("error('no database here')", "Server/broken.lua:1: no database here")]
    [InlineData("handlers = 3", "Server scripts replaced the global 'handlers'")]
    public void AScriptThatDoesNotLoadStopsTheStart(string script, string problem)
    {
        // The three cases fail at different points: the first does not parse, the second raises an
        // error while it runs, and the third runs through but leaves a number where the handlers
        // table was.
        m_folder.Write("Server/broken.lua", script);
        var refused = Assert.ThrowsAny<Exception>(() => m_folder.Start());
        // ThrowsAny lets both exception types through, and this line then rules out all others,
        // showing the full exception if it fails.
        Assert.True(refused is LuaException or LuaBindingException, refused.ToString());
        Assert.Contains(problem, refused.Message);
    }

    [Fact]
    public void TheServerFolderWithItsPasswordsIsNotPacked()
    {
        using var game = new GameFolder();
        game.Write("Server/settings.json", """{"users": {"alice": "secret"}}""");
        game.Write("Server/handlers.lua", "function handlers.echo(user, params) return params end");
        Assert.Empty(game.Pack().Errors);
        // Both the paths and the contents are searched, so the password would also be found if it
        // had been packed under another name.
        Assert.DoesNotContain(game.Entries(), entry => entry.Key.Contains("Server", StringComparison.Ordinal) || GameFolder.Text(entry.Value).Contains("secret", StringComparison.Ordinal));
    }
}
