namespace Velt.Lua.Modules.Pb;

/// <summary>A schema, table or wire-data fault that pb reports to the script as its error.</summary>
internal sealed class PbException(string message) : Exception(message);
