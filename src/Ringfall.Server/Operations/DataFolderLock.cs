namespace Ringfall.Server.Operations;

/// <summary>
/// Keeps a second server off a SQLite data folder. The SQLite store has one writer per process and a passive
/// checkpoint of its own; two processes on one file would take turns on the write lock, each waiting up to
/// seconds, so the second start is refused instead. An advisory lock on "leaderboard.lock", held while the
/// server runs and gone with the process however it ends. Operator commands take no lock: they are meant to run
/// beside the server.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "leaderboard.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream)
    {
        this.stream = stream;
    }

    public static DataFolderLock Take(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        FileStream stream;
        try
        {
            // FileShare.None is an exclusive flock on Linux, refused at once while another process holds it.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            throw new StartupException(
                $"another server is using the data folder {folder} (it holds {path}); the SQLite store serves from one process only: give each server its own --data-dir, or run several on --store redis");
        }
        stream.SetLength(0);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n"));
        stream.Flush();
        return new DataFolderLock(stream);
    }

    public void Dispose() => stream.Dispose();
}
