using System.Globalization;

namespace Velt.Sfs2x.Client;

/// <summary>
/// The text for a refusal's error code, with the server's <c>ep</c> values in place of {0}, {1}, {2}.
/// Code 28 is the server handler's own message; a code without a text gives the empty string.
/// </summary>
public static class ErrorMessages
{
    private static readonly Dictionary<int, string> s_texts = new()
    {
        [0] = "Client API version is obsolete: {0}; required version: {1}",
        [1] = "The requested Zone {0} does not exist",
        [2] = "User name {0} is not recognized",
        [3] = "Wrong password for user {0}",
        [4] = "User {0} is banned",
        [5] = "The Zone {0} is full",
        [6] = "User {0} is already logged in Zone {1}",
        [7] = "The server is full",
        [8] = "The Zone {0} is currently inactive",
        [9] = "User name {0} contains bad words; filtered: {1}",
        [10] = "Guest users not allowed in Zone {0}",
        [11] = "IP address {0} is banned",
        [28] = "{0}",
    };

    public static string Format(int code, IReadOnlyList<string> parameters)
    {
        if (!s_texts.TryGetValue(code, out var text))
            return "";
        var values = Enumerable.Range(0, 3).Select(i => (object)(i < parameters.Count ? parameters[i] : "")).ToArray();
        return string.Format(CultureInfo.InvariantCulture, text, values);
    }
}
