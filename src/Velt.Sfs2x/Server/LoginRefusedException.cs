namespace Velt.Sfs2x.Server;

/// <summary>A game's refusal of a login, sent to the client as a custom error (code 28) with this text.</summary>
public sealed class LoginRefusedException(string message) : Exception(message);
