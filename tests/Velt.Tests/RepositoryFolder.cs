namespace Velt.Tests;

/// <summary>The checkout the tests run from: the folder above the test assembly that holds Velt.sln.</summary>
internal static class RepositoryFolder
{
    public static string Root
    {
        get
        {
            for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
                if (File.Exists(Path.Combine(folder.FullName, "Velt.sln")))
                    return folder.FullName;
            throw new InvalidOperationException($"no Velt.sln above {AppContext.BaseDirectory}");
        }
    }
}
