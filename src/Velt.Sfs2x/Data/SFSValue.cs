namespace Velt.Sfs2x.Data;

/// <summary>
/// One typed value: its wire type and the .NET value that holds it (bool, byte, short, int, long,
/// float, double, string, the typed arrays as .NET arrays, <see cref="SFSArray"/>, <see cref="SFSObject"/>,
/// or null). The type travels with the value because the same .NET value may go out as two wire
/// types (a string as UTF_STRING or TEXT).
/// </summary>
public readonly record struct SFSValue(SFSDataType Type, object? Data)
{
    public static readonly SFSValue Null = new(SFSDataType.Null, null);
}
