namespace Velt;

/// <summary>The name of the native platform library that every native import of the framework names.</summary>
public static class CoreDLLName
{
    public const string VELTCoreDLL = "veltcore";
}
