using System.Security.Cryptography;
using System.Text;

namespace Ringfall.Server.Leaderboard;

/// <summary>
/// The ids other players see. A post is authorised by nothing but the player's id, so a reply never lists
/// another player's real one: each row carries a keyed hash of (package, id) instead, written in GUID text so
/// every build of the game reads it. Without the server's secret the hash cannot be turned back into the id,
/// nor made from one; with the same secret every server gives a player the same public id.
/// </summary>
public sealed class PlayerIds
{
    /// <summary>The secret's file in the data folder, made on the first start when no other file is given.</summary>
    public const string DefaultFileName = "player-id.secret";

    /// <summary>Shortest secret taken, in bytes; a made one has 32.</summary>
    public const int MinSecretBytes = 16;

    private const int MaxFileBytes = 4096;

    private readonly byte[] key;

    public PlayerIds(byte[] key)
    {
        if (key.Length < MinSecretBytes)
        {
            throw new ArgumentException($"the player id secret must have at least {MinSecretBytes} bytes", nameof(key));
        }
        this.key = [.. key];
    }

    /// <summary>The public id of a player: lowercase 8-4-4-4-12 text, a version-8 UUID (a custom layout).</summary>
    public string Public(string package, string userId)
    {
        Span<byte> text = stackalloc byte[Encoding.UTF8.GetMaxByteCount(package.Length + userId.Length + 1)];
        var used = Encoding.UTF8.GetBytes(package, text);
        text[used++] = (byte)'|';
        used += Encoding.UTF8.GetBytes(userId, text[used..]);
        Span<byte> hash = stackalloc byte[HMACSHA256.HashSizeInBytes];
        HMACSHA256.HashData(key, text[..used], hash);
        var bytes = hash[..16];
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x80);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true).ToString("D");
    }

    /// <summary>
    /// The secret of <paramref name="path"/>: every byte of the file but a trailing line end, so both a raw key
    /// and one written as text (hex, Base64) work. When <paramref name="create"/> and the file is missing, 32
    /// random bytes are written there first (as hex, readable by the owner only), and a server starting beside
    /// this one at the same moment reads the same file.
    /// </summary>
    public static PlayerIds Load(string path, bool create)
    {
        var full = Path.GetFullPath(path);
        if (!File.Exists(full))
        {
            if (!create)
            {
                throw new IOException($"the player id secret {full} does not exist");
            }
            Create(full);
        }
        byte[] bytes;
        using (var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (stream.Length > MaxFileBytes)
            {
                throw new IOException($"the player id secret {full} is larger than {MaxFileBytes} bytes");
            }
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        var length = bytes.Length;
        while (length > 0 && bytes[length - 1] is (byte)'\n' or (byte)'\r')
        {
            length--;
        }
        if (length < MinSecretBytes)
        {
            throw new IOException($"the player id secret {full} is shorter than {MinSecretBytes} bytes");
        }
        return new PlayerIds(bytes[..length]);
    }

    private static void Create(string full)
    {
        var folder = Path.GetDirectoryName(full)!;
        var temporary = Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temporary, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)) + "\n"));
                stream.Flush(flushToDisk: true);
            }
            // Never over a secret that appeared meanwhile: ids already given out must stay the same.
            File.Move(temporary, full, overwrite: false);
            Operations.FolderSync.Sync(folder);
        }
        catch (IOException) when (File.Exists(full))
        {
            // Another server made it first; read that one.
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
