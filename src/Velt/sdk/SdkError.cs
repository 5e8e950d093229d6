namespace Velt;

/// <summary>The error records of SDK results: the SDK's number as code and native code, its text as description.</summary>
internal static class SdkError
{
    public static Error Make(int code, string? description) =>
        new() { Domain = ErrorDomain.SDK, Code = code, NativeCode = code, Description = description };

    /// <summary>A finish report: no text or an empty one is success (null), whatever the code.</summary>
    public static Error? FromCallback(int errorCode, IntPtr error, string origin)
    {
        var text = NativeText.Read(error, origin);
        return string.IsNullOrEmpty(text) ? null : Make(errorCode, text);
    }
}
