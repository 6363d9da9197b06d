namespace Tessel;

/// <summary>Finds the repository's root folder: the nearest folder at or above a start that holds Tintrill.slnx.</summary>
public static class RepositoryRoot
{
    public static string? Find(string start)
    {
        for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tintrill.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
