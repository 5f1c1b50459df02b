/*
 * Builds the path afresh from the environment on each read, treating an empty XDG_DATA_HOME like
 * an unset one; it only joins strings and does not create the folder.
 */
namespace Dentwave.Engine.Core;

/// <summary>Where the player's files live: $XDG_DATA_HOME/dentwave, else ~/.local/share/dentwave.</summary>
public static class DataFolder
{
    public static string Path
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = !string.IsNullOrEmpty(xdg)
                ? xdg
                : System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
            return System.IO.Path.Combine(root, "dentwave");
        }
    }
}
