using System.Security.Cryptography;
using System.Text;

namespace Brivolt.SignIn;

/// <summary>
/// Where the shared secret comes from: the configured text when there is one, otherwise a random
/// secret generated once into the data folder, readable by its owner only.
/// </summary>
public static class SignInSecret
{
    /// <summary>The shortest secret accepted, in bytes.</summary>
    public const int MinimumLength = 16;

    /// <summary>The file name of the generated secret inside the data folder.</summary>
    public const string FileName = "signin.secret";

    public static byte[] LoadOrCreate(string? configuredSecret, string dataFolder)
    {
        if (!string.IsNullOrEmpty(configuredSecret))
        {
            var bytes = Encoding.UTF8.GetBytes(configuredSecret);
            if (bytes.Length < MinimumLength)
                throw new InvalidOperationException($"The configured sign-in secret must be at least {MinimumLength} characters long.");
            return bytes;
        }

        Directory.CreateDirectory(dataFolder);
        var path = Path.Combine(dataFolder, FileName);
        if (TryRead(path, out var stored))
            return stored;

        // Two servers starting on one folder at once must not both create (or both set aside) the file.
        using var creationLock = AcquireLock(path + ".lock");
        if (TryRead(path, out stored))
            return stored;
        if (File.Exists(path))
            SetAside(path);
        return Create(path);
    }

    private static FileStream AcquireLock(string lockPath)
    {
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(10);
            }
        }
    }

    private static bool TryRead(string path, out byte[] secret)
    {
        secret = [];
        try
        {
            if (!File.Exists(path))
                return false;
            secret = Convert.FromBase64String(File.ReadAllText(path).Trim());
            return secret.Length >= MinimumLength;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // A damaged secret is kept beside the new one rather than overwritten; only tokens signed with it are lost.
    private static void SetAside(string path) =>
        File.Move(path, $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}", overwrite: true);

    private static byte[] Create(string path)
    {
        var secret = RandomNumberGenerator.GetBytes(32);
        var temporary = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(Convert.ToBase64String(secret));
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temporary, path, overwrite: false);
        return secret;
    }
}
