namespace Velt;

/// <summary>The outcome record of an asynchronous operation; null means success.</summary>
public class Error
{
    private int m_domain;
    private int m_code;
    private int m_nativeCode;
    private string? m_description;

    /// <summary>Which layer failed: an <see cref="ErrorDomain"/> value, or 0.</summary>
    public int Domain { get => m_domain; set => m_domain = value; }

    /// <summary>An <see cref="ErrorCode"/> value, an HTTP status, a native SDK code, or -1 for file tasks.</summary>
    public int Code { get => m_code; set => m_code = value; }

    /// <summary>The code the failing lower layer reported, or 0.</summary>
    public int NativeCode { get => m_nativeCode; set => m_nativeCode = value; }

    public string? Description { get => m_description; set => m_description = value; }

    public override string ToString() => $"Error(domain {m_domain}, code {m_code}, native {m_nativeCode}): {m_description}";
}
