/*
 * Turns the numeric code and parameters of a refused request into readable text. SFSClient takes
 * both from a refused handshake or login and puts the result in the errorMessage of the connection
 * or loginError event. Format looks the code up in a fixed table, pads the parameters to the three
 * values a text can use, and fills them in.
 */
using System.Globalization;

namespace Velt.Sfs2x.Client;

/// <summary>
/// The text for a refusal's error code, with the server's <c>ep</c> values in place of {0}, {1}, {2}.
/// Codes 0-11 are the login's, 12-27 rooms' and room groups', 29-35 room permissions' and player
/// switches', 36-39 the buddy list's, 40-42 games'. Code 28 is the server handler's own message; a code without a text gives the empty string.
/// </summary>
public static class ErrorMessages
{
    /// <summary>
    /// Texts may use only {0} to {2}: Format supplies three values, and a higher index would make
    /// string.Format throw a FormatException.
    /// </summary>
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
        [12] = "A Room named {0} already exists",
        [13] = "The Room group {0} does not exist",
        [14] = "The Room name {0} is too short or too long",
        [15] = "The Room name {0} contains bad words",
        [16] = "The Zone has reached its limit of Rooms: {0}",
        [17] = "The user has reached the limit of Rooms one user may create: {0}",
        [18] = "A Room parameter is not valid: {0}",
        [19] = "User is already joined in Room {0}",
        [20] = "The Room {0} is full",
        [21] = "Wrong password for Room {0}",
        [22] = "The Room {0} does not exist",
        [23] = "The Room {0} is locked",
        [24] = "Already subscribed to Room group {0}",
        [25] = "The Room group {0} does not exist",
        [26] = "Not subscribed to Room group {0}",
        [27] = "The Room group {0} does not exist",
        [28] = "{0}",
        [29] = "The request is not allowed in Room {0}",
        [30] = "Cannot switch to player in Room {0}: the user is not a spectator",
        [31] = "Cannot switch to player in Room {0}: no player slot is free",
        [32] = "Cannot switch to spectator in Room {0}: the user is not a player",
        [33] = "Cannot switch to spectator in Room {0}: no spectator slot is free",
        [34] = "The Room {0} is not a game Room",
        [35] = "Spectators are not allowed in Room {0}",
        [36] = "The buddy list is not ready",
        [37] = "The buddy list is full: {0}",
        [38] = "Buddy {0} is blocked",
        [39] = "Too many buddy variables: {0}",
        [40] = "Access to the game {0} is denied",
        [41] = "No game was found to join",
        [42] = "The invitation is no longer valid",
    };

    public static string Format(int code, IReadOnlyList<string> parameters)
    {
        // The event still carries errorCode, so a listener can tell an unlisted code apart even
        // though its text is empty.
        if (!s_texts.TryGetValue(code, out var text))
            return "";
        // Missing values become empty strings so that a short list cannot make formatting throw,
        // and values past the third are ignored. Code 6 with only "ann" gives "User ann is already
        // logged in Zone ".
        var values = Enumerable.Range(0, 3).Select(i => (object)(i < parameters.Count ? parameters[i] : "")).ToArray();
        // Server values go in as arguments, not as the format, so braces inside them stay literal.
        return string.Format(CultureInfo.InvariantCulture, text, values);
    }
}
