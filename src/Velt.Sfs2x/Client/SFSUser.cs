namespace Velt.Sfs2x.Client;

/// <summary>The logged-in user as the server accepted it.</summary>
public sealed record SFSUser(int Id, string Name, short PrivilegeId)
{
    public override string ToString() => $"user id={Id} name={Name}";
}
