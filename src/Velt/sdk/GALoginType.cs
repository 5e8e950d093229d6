namespace Velt;

/// <summary>The login kinds scripts report to analytics.</summary>
public static class GALoginType
{
    public const string Login = "login";
    public const string Logout = "logout";
    public const string Register = "register";
}
