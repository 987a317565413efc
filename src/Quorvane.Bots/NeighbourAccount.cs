/*
 * Keeps one neighbour's account as JSON in its folder. Save writes the device token in protected
 * form and Load reverses that, so memory holds the plain token and the file does not.
 */
using System.Text.Json;
using Quorvane.Platform.KeyStore;

namespace Quorvane.Bots;

/// <summary>The neighbour's account in its folder: ids and display name, the device token protected by its own key file.</summary>
internal sealed class NeighbourAccount
{
    public const string FileName = "neighbour.json";

    public string userID { get; set; }
    public string localLoginID { get; set; }
    public string displayName { get; set; }
    public string deviceToken { get; set; }
    public int boardsPlayed { get; set; }
    /// <summary>True once it has made its first attack: the tutorial's last goal is done.</summary>
    public bool attacked { get; set; }

    /// <summary>
    /// Returns null when the file is missing or lacks the user id or token; malformed JSON throws.
    /// </summary>
    public static NeighbourAccount Load(string dir)
    {
        string path = Path.Combine(dir, FileName);
        if (!File.Exists(path)) return null;
        var account = JsonSerializer.Deserialize<NeighbourAccount>(File.ReadAllText(path));
        if (account?.userID == null || account.deviceToken == null) return null;
        account.deviceToken = Keys(dir).Unprotect(account.deviceToken);
        return account;
    }

    public void Save(string dir)
    {
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, FileName);
        // A copy is stored so that this instance keeps its plain token.
        var stored = new NeighbourAccount
        {
            userID = userID, localLoginID = localLoginID, displayName = displayName, boardsPlayed = boardsPlayed, attacked = attacked,
            deviceToken = Keys(dir).Protect(deviceToken),
        };
        // Written beside the target and then moved over it, so an interrupted write leaves the
        // previous account intact.
        string temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options)) JsonSerializer.Serialize(stream, stored);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>
    /// Load and Save must use the same key folder, or a stored token cannot be read back.
    /// </summary>
    static DeviceKeyStore Keys(string dir) => new(Path.Combine(dir, "keys"));
}
