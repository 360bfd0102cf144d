namespace Emberdeep.Engine.Storage;

/// <summary>Where the game keeps its save file, log and analytics on this machine.</summary>
public static class DataDirectory
{
    public const string EnvironmentVariable = "EMBERDEEP_DATA_DIR";

    public const string StoreFileName = "save.db";

    private const string FolderName = "Emberdeep";

    /// <summary>
    /// The data directory, as a full path, created when missing. The first of these that is set wins: the
    /// <c>--data-dir</c> value, <c>EMBERDEEP_DATA_DIR</c>, <c>$XDG_DATA_HOME/Emberdeep</c> (an absolute
    /// XDG_DATA_HOME only), <c>$HOME/.local/share/Emberdeep</c>, then the same under the user profile. Empty values
    /// count as unset; a relative override is taken from the working directory. A directory that cannot be created
    /// is still returned: the store then reports the failure when it opens and the game plays without saving.
    /// </summary>
    public static string Resolve(string? commandLineDir, Func<string, string?> getEnvironment)
    {
        ArgumentNullException.ThrowIfNull(getEnvironment);
        string directory = Path.GetFullPath(Choose(commandLineDir, getEnvironment));
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return directory;
    }

    /// <summary>
    /// Whether a file can be made in <paramref name="directory"/> now: false for a read-only folder (a read-only
    /// mount, a folder without write permission). Makes and removes a small probe file.
    /// </summary>
    public static bool IsWritable(string directory)
    {
        string probe = Path.Combine(directory, ".write-probe-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A full disk still makes the probe (it holds nothing); what fails here is the right to write at all.
            return false;
        }
    }

    /// <summary>The save file inside <paramref name="dataDirectory"/>.</summary>
    public static string StorePath(string dataDirectory) => Path.Combine(dataDirectory, StoreFileName);

    private static string Choose(string? commandLineDir, Func<string, string?> getEnvironment)
    {
        if (!string.IsNullOrEmpty(commandLineDir))
        {
            return commandLineDir;
        }

        string? overridden = getEnvironment(EnvironmentVariable);
        if (!string.IsNullOrEmpty(overridden))
        {
            return overridden;
        }

        // A relative XDG_DATA_HOME is invalid and is ignored, as other desktop programs do.
        string? xdgDataHome = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
        {
            return Path.Combine(xdgDataHome, FolderName);
        }

        string? home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = getEnvironment("USERPROFILE");
        }

        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", FolderName);
    }
}
