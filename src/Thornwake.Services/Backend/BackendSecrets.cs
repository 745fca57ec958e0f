using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Thornwake.Backend;

namespace Thornwake.Services.Backend;

/// <summary>
/// The random keys a data folder keeps: the relay token signing secret and the key that device
/// identifiers are hashed with. Each lives in its own base64 text file readable by the owner only,
/// is made on first use, and is never logged.
/// </summary>
public static partial class BackendSecrets
{
    public const string TokenSecretFileName = "token-secret.key";
    public const string DeviceKeyFileName = "device-key.key";

    const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode OthersMask = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
                                    | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>The data folder's relay token secret (made on first use).</summary>
    public static byte[] LoadOrCreateTokenSecret(string dataDirectory, ILogger? logger = null)
        => LoadOrCreate(Path.Combine(EnsureDataDirectory(dataDirectory), TokenSecretFileName), logger ?? NullLogger.Instance);

    internal static byte[] LoadOrCreateDeviceKey(string dataDirectory, ILogger? logger = null)
        => LoadOrCreate(Path.Combine(EnsureDataDirectory(dataDirectory), DeviceKeyFileName), logger ?? NullLogger.Instance);

    /// <summary>Creates the data folder (owner-only on Unix) when it is missing; gives its full path.</summary>
    public static string EnsureDataDirectory(string dataDirectory)
    {
        string full = Path.GetFullPath(dataDirectory);
        if (!Directory.Exists(full))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(full);
            else Directory.CreateDirectory(full, OwnerOnlyDirectory);
        }
        return full;
    }

    /// <summary>Creates an empty file readable by the owner only, or makes an existing one owner-only.</summary>
    internal static void CreateOwnerOnlyFile(string path, ILogger logger)
    {
        if (File.Exists(path))
        {
            RestrictToOwner(path, logger);
            return;
        }
        try
        {
            using var _ = new FileStream(path, OwnerOnlyOptions());
        }
        catch (IOException) when (File.Exists(path)) { }
    }

    static byte[] LoadOrCreate(string path, ILogger logger)
    {
        if (File.Exists(path)) return Read(path, logger);
        byte[] key = RandomNumberGenerator.GetBytes(NetworkToken.SecretBytes);
        // Written to a private temporary file first and moved into place, so no reader ever sees
        // a half-written key, and of two processes starting at once only one key survives.
        string temp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(6)) + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, OwnerOnlyOptions()))
            using (var writer = new StreamWriter(stream))
            {
                writer.WriteLine(Convert.ToBase64String(key));
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
            Log.KeyCreated(logger, path);
            return key;
        }
        catch (IOException) when (File.Exists(path))
        {
            return Read(path, logger);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    static void RestrictToOwner(string path, ILogger logger)
    {
        if (OperatingSystem.IsWindows()) return;
        var mode = File.GetUnixFileMode(path);
        if ((mode & OthersMask) == 0) return;
        File.SetUnixFileMode(path, mode & ~OthersMask);
        Log.PermissionsTightened(logger, path);
    }

    static byte[] Read(string path, ILogger logger)
    {
        RestrictToOwner(path, logger);
        byte[]? key = null;
        try { key = Convert.FromBase64String(File.ReadAllText(path).Trim()); }
        catch (FormatException) { }
        if (key is null || key.Length < NetworkToken.SecretBytes)
            throw new InvalidDataException($"The key file {path} is damaged: it must hold at least {NetworkToken.SecretBytes} bytes in base64. Restore it from a backup; deleting it makes a new key.");
        return key;
    }

    static FileStreamOptions OwnerOnlyOptions()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnlyFile;
        return options;
    }

    static partial class Log
    {
        [LoggerMessage(EventId = 100, Level = LogLevel.Information, Message = "Made a new key file {Path}")]
        public static partial void KeyCreated(ILogger logger, string path);

        [LoggerMessage(EventId = 101, Level = LogLevel.Warning, Message = "{Path} was open to other users; it is now readable by its owner only")]
        public static partial void PermissionsTightened(ILogger logger, string path);
    }
}
