/*
 * Checks that DeviceKeyStore encrypts strings with a key kept in a file, and where that file goes
 * by default. Protect returns text marked "enc1:", and Unprotect reverses it with the key from the
 * same folder. The first class works in a temporary folder of its own; the second changes
 * environment variables shared by the whole process. The file mode checks need a Unix system.
 */
using System.Security.Cryptography;
using Quorvane.Game.Tests.Platform;
using Quorvane.Platform.KeyStore;

namespace Quorvane.Game.Tests.KeyStore;

public class DeviceKeyStoreTests : IDisposable
{
    /// <summary>
    /// The unique part is the parent folder, so Dispose can remove it together with the sibling
    /// "-other" folder.
    /// </summary>
    private readonly string directory = Path.Combine(Path.GetTempPath(), "quorvane-keys-" + Guid.NewGuid().ToString("N"), "config");

    public void Dispose()
    {
        string root = Path.GetDirectoryName(directory)!;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }

    [Fact]
    public void ProtectsAndRestoresWithAKeyOnlyTheUserCanRead()
    {
        var store = new DeviceKeyStore(directory);
        string stored = store.Protect("device-token-Ω");

        Assert.StartsWith("enc1:", stored);
        Assert.DoesNotContain("device-token", stored);
        // The text is 15 bytes in UTF-8, as Ω takes two, so the decoded value is 12 + 15 + 16 = 43
        // bytes. The slice skips the "enc1:" mark.
        Assert.Equal(12 + "device-token-Ω"u8.Length + 16, Convert.FromBase64String(stored[5..]).Length);
        // Protecting the same text twice must give different results, so equal secrets cannot be
        // recognised by comparing them.
        Assert.NotEqual(stored, store.Protect("device-token-Ω"));
        Assert.Equal("device-token-Ω", store.Unprotect(stored));
        Assert.Equal("", store.Unprotect(store.Protect("")));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.KeyPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(directory));
        Assert.Equal(32, new FileInfo(store.KeyPath).Length);

        // Another process (a new store on the same folder) uses the same key.
        Assert.Equal("device-token-Ω", new DeviceKeyStore(directory).Unprotect(stored));
    }

    [Fact]
    public void ClearTextAndNullPassThrough()
    {
        var store = new DeviceKeyStore(directory);
        Assert.Equal("old-clear-token", store.Unprotect("old-clear-token"));
        Assert.Null(store.Unprotect(null));
        Assert.Null(store.Protect(null));
        // Values without the mark and nulls need no key, so none of these calls may create the
        // file.
        Assert.False(File.Exists(store.KeyPath));
    }

    [Fact]
    public void DamagedOrForeignValuesFail()
    {
        var store = new DeviceKeyStore(directory);
        string stored = store.Protect("token");
        byte[] blob = Convert.FromBase64String(stored[5..]);
        // Index 14 falls inside the five encrypted bytes of "token", which follow the first 12.
        // One flipped bit must make decryption fail instead of returning altered text.
        blob[14] ^= 1;

        Assert.ThrowsAny<CryptographicException>(() => store.Unprotect("enc1:" + Convert.ToBase64String(blob)));
        Assert.ThrowsAny<CryptographicException>(() => store.Unprotect("enc1:not base64!"));
        // Valid Base64, but only 3 bytes, fewer than the 28 that even an empty text takes up.
        Assert.ThrowsAny<CryptographicException>(() => store.Unprotect("enc1:AAAA"));
        var other = new DeviceKeyStore(directory + "-other");
        Assert.ThrowsAny<CryptographicException>(() => other.Unprotect(stored));
        Directory.Delete(directory + "-other", true);
    }

    [Fact]
    public void DamagedKeyFileIsReplacedAndLooseModesAreTightened()
    {
        Directory.CreateDirectory(directory);
        string keyPath = Path.Combine(directory, DeviceKeyStore.KeyFileName);
        // Five bytes are no valid key; the store must write a new 32-byte one instead of failing.
        File.WriteAllText(keyPath, "short");
        var store = new DeviceKeyStore(directory);
        Assert.Equal("t", store.Unprotect(store.Protect("t")));
        Assert.Equal(32, new FileInfo(keyPath).Length);

        File.SetUnixFileMode(keyPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        // A new store opens the loosened file, and must restrict its mode while still reading what
        // the first store protected.
        Assert.Equal("t", new DeviceKeyStore(directory).Unprotect(store.Protect("t")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyPath));
    }
}

/// <summary>
/// Environment variables belong to the process, so this class joins a collection, whose tests xUnit
/// does not run in parallel with one another.
/// </summary>
[Collection(nameof(EnvironmentVariableCollection))]
public class DeviceKeyStoreFolderTests
{
    [Fact]
    public void FolderComesFromTheOverrideThenXdgThenHome()
    {
        string overrideBefore = Environment.GetEnvironmentVariable(DeviceKeyStore.DirectoryVariable);
        string xdgBefore = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable(DeviceKeyStore.DirectoryVariable, "/srv/keys");
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", "/xdg");
            Assert.Equal("/srv/keys", DeviceKeyStore.DefaultDirectory());
            // Setting null removes the variable, which lets the next source apply. The override is
            // used as it stands, while the XDG folder gets "quorvane" appended.
            Environment.SetEnvironmentVariable(DeviceKeyStore.DirectoryVariable, null);
            Assert.Equal("/xdg/quorvane", DeviceKeyStore.DefaultDirectory());
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", null);
            Assert.Equal(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config", "quorvane"), DeviceKeyStore.DefaultDirectory());
        }
        finally
        {
            // Restored even when an assert fails, so later tests see the values they started with.
            Environment.SetEnvironmentVariable(DeviceKeyStore.DirectoryVariable, overrideBefore);
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdgBefore);
        }
    }
}
