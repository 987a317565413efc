using System.Security.Cryptography;
using System.Text.Json;

namespace Quorvane.Server.Hosting;

/// <summary>The generated key pair of a server that was given none, kept in a file only its owner can read.</summary>
public static class AccessKeyFile
{
    public const string FileName = "backend-key.json";

    public static AccessKeyPair LoadOrCreate(string directory) => LoadOrCreate(directory, out _);

    /// <summary>The kept pair, or a new one (<paramref name="created"/>) when there is none yet.</summary>
    public static AccessKeyPair LoadOrCreate(string directory, out bool created)
    {
        created = false;
        var path = Path.Combine(directory, FileName);
        if (File.Exists(path))
            return Load(path);

        Directory.CreateDirectory(directory);
        var pair = new AccessKeyPair("QK" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)),
            Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var stream = new FileStream(temp, options))
            // Written as it reads, so that an operator can copy the secret ("+" and "/" unescaped).
            JsonSerializer.Serialize(stream, new { id = pair.Id, secret = pair.Secret },
                new JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        try
        {
            File.Move(temp, path, overwrite: false);
            created = true;
            return pair;
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process made the pair first: use that one.
            File.Delete(temp);
            return Load(path);
        }
    }

    private static AccessKeyPair Load(string path)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = document.RootElement;
        return new AccessKeyPair(root.GetProperty("id").GetString(), root.GetProperty("secret").GetString());
    }
}
