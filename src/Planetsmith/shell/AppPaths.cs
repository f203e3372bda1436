namespace Planetsmith.Shell;

/// <summary>Where the program keeps the files it writes for the user.</summary>
public static class AppPaths
{
    /// <summary>Planetsmith's folder under the platform's local application data, created on first use.</summary>
    public static string DataDirectory
    {
        get
        {
            var dir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData,
                Environment.SpecialFolderOption.Create), "Planetsmith");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }
}
