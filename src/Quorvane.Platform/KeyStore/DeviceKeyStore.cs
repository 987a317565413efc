using System.Security.Cryptography;
using System.Text;

namespace Quorvane.Platform.KeyStore;

/// <summary>
/// Protects secrets at rest with a per-user AES-GCM key kept in a file only the user can read
/// (mode 0600) in the user's config folder. A protected text is "enc1:" + Base64(nonce|cipher|tag);
/// text without that prefix is taken as an older clear-text value.
/// </summary>
public sealed class DeviceKeyStore
{
    public const string DirectoryVariable = "QUORVANE_CONFIG_DIR";
    public const string Prefix = "enc1:";
    public const string KeyFileName = "device.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;

    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyDirectory = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private readonly object gate = new();
    private byte[] key;

    public string Directory { get; }
    public string KeyPath => Path.Combine(Directory, KeyFileName);

    public DeviceKeyStore(string directory)
    {
        Directory = directory;
    }

    /// <summary>The store in QUORVANE_CONFIG_DIR, else $XDG_CONFIG_HOME/quorvane, else ~/.config/quorvane.</summary>
    public static DeviceKeyStore ForCurrentUser() => new(DefaultDirectory());

    public static string DefaultDirectory()
    {
        string overridden = Environment.GetEnvironmentVariable(DirectoryVariable);
        if (!string.IsNullOrEmpty(overridden))
            return overridden;
        string xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "quorvane");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "quorvane");
    }

    public static bool IsProtected(string stored) => stored != null && stored.StartsWith(Prefix, StringComparison.Ordinal);

    /// <summary>Encrypts <paramref name="clear"/>; null stays null.</summary>
    public string Protect(string clear)
    {
        if (clear == null)
            return null;
        byte[] plain = Encoding.UTF8.GetBytes(clear);
        byte[] blob = new byte[NonceSize + plain.Length + TagSize];
        Span<byte> nonce = blob.AsSpan(0, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(Key(), TagSize))
            aes.Encrypt(nonce, plain, blob.AsSpan(NonceSize, plain.Length), blob.AsSpan(NonceSize + plain.Length, TagSize));
        return Prefix + Convert.ToBase64String(blob);
    }

    /// <summary>
    /// The clear text of a stored value: a protected value is decrypted, an older clear-text value
    /// is returned as it is, null stays null. Throws CryptographicException when a protected value
    /// is damaged or was made with another key.
    /// </summary>
    public string Unprotect(string stored)
    {
        if (!IsProtected(stored))
            return stored;
        byte[] blob;
        try
        {
            blob = Convert.FromBase64String(stored.Substring(Prefix.Length));
        }
        catch (FormatException e)
        {
            throw new CryptographicException("The protected value is not valid Base64", e);
        }
        if (blob.Length < NonceSize + TagSize)
            throw new CryptographicException("The protected value is too short");
        int length = blob.Length - NonceSize - TagSize;
        byte[] plain = new byte[length];
        using (var aes = new AesGcm(Key(), TagSize))
            aes.Decrypt(blob.AsSpan(0, NonceSize), blob.AsSpan(NonceSize, length), blob.AsSpan(NonceSize + length, TagSize), plain);
        return Encoding.UTF8.GetString(plain);
    }

    private byte[] Key()
    {
        lock (gate)
            return key ??= LoadOrCreateKey();
    }

    private byte[] LoadOrCreateKey()
    {
        bool damaged = false;
        if (File.Exists(KeyPath))
        {
            byte[] existing = ReadKey();
            if (existing != null)
                return existing;
            // A key file of the wrong size cannot decrypt anything; a new key replaces it.
            damaged = true;
        }

        if (OperatingSystem.IsWindows())
            System.IO.Directory.CreateDirectory(Directory);
        else
            System.IO.Directory.CreateDirectory(Directory, OwnerOnlyDirectory);

        // Written under a temporary name and linked into place without overwriting, so two
        // processes starting at once agree on one key.
        byte[] fresh = RandomNumberGenerator.GetBytes(KeySize);
        string temp = KeyPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = OwnerOnlyFile;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(fresh);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, KeyPath, overwrite: damaged);
            return fresh;
        }
        catch (IOException) when (!damaged && File.Exists(KeyPath))
        {
            return ReadKey() ?? throw new CryptographicException($"The key file {KeyPath} is damaged");
        }
        finally
        {
            File.Delete(temp);
        }
    }

    // The stored key, or null when the file does not hold one.
    private byte[] ReadKey()
    {
        if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(KeyPath) & ~OwnerOnlyFile) != 0)
            File.SetUnixFileMode(KeyPath, OwnerOnlyFile);
        if (new FileInfo(KeyPath).Length != KeySize)
            return null;
        byte[] stored = File.ReadAllBytes(KeyPath);
        return stored.Length == KeySize ? stored : null;
    }
}
