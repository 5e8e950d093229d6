/*
 * Gives Error.Domain its layer values, spaced a thousand apart to leave room for codes.
 */
namespace Velt;

public static class ErrorDomain
{
    public static readonly int Http = -1000;
    public static readonly int Unzip = -2000;
    public static readonly int Update = -3000;
    public static readonly int RPC = -4000;
    public static readonly int SDK = -5000;
}
