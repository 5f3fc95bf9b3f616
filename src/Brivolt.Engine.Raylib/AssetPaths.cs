namespace Brivolt.Engine.Raylib;

/// <summary>Finds an asset ("assets/…") next to the program, in the working folder, or above the program (a source checkout).</summary>
internal static class AssetPaths
{
    public static string? Resolve(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            return null;
        }

        if (Path.IsPathRooted(path))
        {
            return File.Exists(path) ? path : null;
        }

        var inWorkingFolder = Path.GetFullPath(path);
        if (File.Exists(inWorkingFolder))
        {
            return inWorkingFolder;
        }

        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, path);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
