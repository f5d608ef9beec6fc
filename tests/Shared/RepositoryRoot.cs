using System.Reflection;

namespace Starsling.Testing;

/// <summary>The checkout the tests were built from: the folder that holds Starsling.sln and resources/.</summary>
internal static class RepositoryRoot
{
    /// <summary>
    /// The nearest folder above the test binaries that holds the solution, or, when the build went outside the
    /// checkout (STARSLING_BUILD_DIR), the folder the build recorded.
    /// </summary>
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Starsling.sln")))
            {
                return dir.FullName;
            }
        }

        foreach (var meta in typeof(RepositoryRoot).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (meta is { Key: "RepositoryRoot", Value: { } recorded } && File.Exists(Path.Combine(recorded, "Starsling.sln")))
            {
                return Path.GetFullPath(recorded);
            }
        }

        throw new DirectoryNotFoundException("Starsling.sln not found above " + AppContext.BaseDirectory);
    }
}
