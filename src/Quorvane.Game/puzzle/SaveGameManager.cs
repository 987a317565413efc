using System.Runtime.Serialization;
using System.Security.Cryptography;
using Quorvane.Analytics;
using Quorvane.Engine;
using Quorvane.Platform.KeyStore;
using Quorvane.Platform.Nrbf;

namespace Quorvane;

/// <summary>
/// Reads and writes the two local files: the game save of an offline board and the user save.
/// Files are [MS-NRBF] object graphs. Every write goes to a temporary file in the same folder that
/// then replaces the old one, so a crash leaves either the old or the new file, never a damaged one.
/// </summary>
public static class SaveGameManager
{
    public const string GAME_DATA_FILE = "/gameData.dat";
    public const string USER_DATA_FILE = "/userData.dat";

    // Larger files are not read at all. A 4 x 4 board's chain takes about 0.75 MB per 1,000
    // snapshots, and a game that runs to the level cap leaves well under 100,000 of them.
    public const long MAX_GAME_SAVE_BYTES = 128L << 20;
    public const long MAX_USER_SAVE_BYTES = 1L << 20;

    private static DeviceKeyStore keyStore;

    /// <summary>Protects the device token at rest; the current user's store unless replaced.</summary>
    public static DeviceKeyStore tokenKeyStore
    {
        get => keyStore ??= DeviceKeyStore.ForCurrentUser();
        set => keyStore = value;
    }

    public static string gameDataPath() => Application.persistentDataPath + GAME_DATA_FILE;

    public static string userDataPath() => Application.persistentDataPath + USER_DATA_FILE;

    /// <summary>The game save, or null when there is none or it cannot be read.</summary>
    public static LocalSaveGameV1x0 loadLocalSaveGame()
    {
        string path = gameDataPath();
        if (!File.Exists(path))
            return null;
        try
        {
            // Read straight from the file: the chain is the only large thing held.
            using var stream = openLimited(path, MAX_GAME_SAVE_BYTES);
            var save = NrbfGraphReader.Read<LocalSaveGameV1x0>(stream);
            SaveGameCheck.validate(save);
            return save;
        }
        catch (SerializationException e)
        {
            Debug.Log("Cannot deserialize saved data:" + e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("[ZRK] SaveGameManager.loadLocalSaveGame cannot open the game save: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Writes the game save; nothing in demonstration mode. A write that fails throws the
    /// IOException and leaves the previous save as it was.
    /// </summary>
    public static void saveLocalSaveGame(Floppy floppy, SecureInt highestTotalLevel, SecureInt highestUnlockLevel)
    {
        if (GameController.isDemoMode())
            return;
        var save = new LocalSaveGameV1x0(floppy, highestTotalLevel, highestUnlockLevel);
        writeReplacing(gameDataPath(), save);
    }

    /// <summary>
    /// The user save as a version-3 record with the device token in the clear, or null. Older
    /// versions are converted and written back at once.
    /// </summary>
    public static UserDataV3x0 loadUserData()
    {
        string path = userDataPath();
        if (!File.Exists(path))
            return null;

        byte[] bytes;
        try
        {
            bytes = readWhole(path, MAX_USER_SAVE_BYTES);
        }
        catch (SerializationException e)
        {
            reportUnreadable(e);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("[ZRK] SaveGameManager.loadUserData cannot open the user save: " + e.Message);
            return null;
        }

        UserDataV3x0 userData;
        bool converted = false;
        try
        {
            userData = read<UserDataV3x0>(bytes);
        }
        catch (SerializationException)
        {
            try
            {
                var v2 = read<UserDataV2x0>(bytes);
                userData = new UserDataV3x0(v2.userID, v2.localLoginID, v2.email, v2.deviceToken, null);
                Debug.Log("Convert from UserDataV2x0 to UserDataV3x0");
                converted = true;
            }
            catch (SerializationException)
            {
                try
                {
                    var v1 = read<UserDataV1x0>(bytes);
                    userData = new UserDataV3x0(v1.userID, null, v1.email, v1.deviceToken, null);
                    converted = true;
                }
                catch (SerializationException e)
                {
                    reportUnreadable(e);
                    return null;
                }
            }
        }

        userData.deviceToken = clearToken(userData.deviceToken);
        if (converted)
        {
            try
            {
                saveUserData(userData.userID, userData.localLoginID, userData.email, userData.deviceToken);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The record read is still good; the rewrite is tried again on the next read.
                Debug.Log("[ZRK] SaveGameManager.loadUserData cannot rewrite the converted user save: " + e.Message);
            }
        }
        return userData;
    }

    /// <summary>Writes a version-3 user save without a city.</summary>
    public static void saveUserData(string userID, string localLoginID, string email, string deviceToken) =>
        saveUserData(userID, localLoginID, email, deviceToken, null);

    /// <summary>
    /// Writes a version-3 user save; the device token is stored protected. A write that fails
    /// throws the IOException and leaves the previous save as it was.
    /// </summary>
    public static void saveUserData(string userID, string localLoginID, string email, string deviceToken, string cityID)
    {
        var record = new UserDataV3x0(userID, localLoginID, email, tokenKeyStore.Protect(deviceToken), cityID);
        writeReplacing(userDataPath(), record);
    }

    /// <summary>Remembers the selected city in an existing user save.</summary>
    public static void saveUserCity(string cityID)
    {
        var userData = loadUserData();
        if (userData == null)
            return;
        saveUserData(userData.userID, userData.localLoginID, userData.email, userData.deviceToken, cityID);
    }

    /// <summary>Removes the device token from an existing user save.</summary>
    public static void clearUserDeviceToken()
    {
        var userData = loadUserData();
        if (userData == null)
            return;
        saveUserData(userData.userID, userData.localLoginID, userData.email, null, userData.cityID);
    }

    private static T read<T>(byte[] bytes) where T : class => NrbfGraphReader.Read<T>(new MemoryStream(bytes, writable: false));

    private static void reportUnreadable(SerializationException e)
    {
        Debug.Log("Cannot deserialize saved data:" + e.Message);
        AnalyticsManager.logError("SaveGameManager.loadUserData", "exception", e.Message);
    }

    // A token that cannot be decrypted (the key file was lost, replaced or cannot be read) is treated as absent,
    // so the user logs in again instead of the app sending garbage.
    private static string clearToken(string stored)
    {
        try
        {
            return tokenKeyStore.Unprotect(stored);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            Debug.Log("[ZRK] SaveGameManager.loadUserData the stored device token cannot be decrypted: " + e.Message);
            return null;
        }
    }

    // Checks the length before reading, so an oversized file costs no memory.
    private static byte[] readWhole(string path, long limit)
    {
        using var stream = openLimited(path, limit);
        byte[] bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    // Unbuffered: the reader has its own buffer.
    private static FileStream openLimited(string path, long limit)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        long length = stream.Length;
        if (length > limit)
        {
            stream.Dispose();
            throw new SerializationException($"The file is {length} bytes, more than the {limit} a save may have");
        }
        return stream;
    }

    // The graph is encoded straight into a temporary file in the same folder, which is flushed to
    // disk and renamed over the old file.
    private static void writeReplacing(string path, object root) =>
        AtomicFile.Write(path, stream => NrbfGraphWriter.Write(stream, root));
}
