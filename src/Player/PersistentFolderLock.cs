using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Player;

/// <summary>
/// One Player per persistent folder: the preferences, the spool database and the downloads there are
/// written by one process only. The lock is the kernel's exclusive lock on "player.lock" in the folder,
/// held by the open file for as long as the Player runs (a killed Player loses it with its process); the
/// file names the holder's process id, so the one refused can say who holds the folder.
/// </summary>
internal sealed class PersistentFolderLock : IDisposable
{
    public const string FileName = "player.lock";

    private readonly FileStream m_file;

    private PersistentFolderLock(FileStream file) => m_file = file;

    /// <exception cref="PlayerSettingsException">Another process holds the folder, or the lock file cannot be opened.</exception>
    public static PersistentFolderLock Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        FileStream file;
        try
        {
            // FileShare.None takes the exclusive lock; a second open of the file, from any process, is refused.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult == WouldBlock)
        {
            var holder = Holder(path);
            throw new PlayerSettingsException(holder is int pid
                ? $"app.persistentPath: the folder {folder} is in use by process {pid}"
                : $"app.persistentPath: the folder {folder} is in use by another process");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayerSettingsException($"app.persistentPath: {path} cannot be locked ({e.Message})");
        }

        try
        {
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.SetLength(0);
            file.Write(text);
            file.Flush();
        }
        catch (IOException e)
        {
            file.Dispose();
            throw new PlayerSettingsException($"app.persistentPath: {path} cannot be written ({e.Message})");
        }

        return new PersistentFolderLock(file);
    }

    public void Dispose() => m_file.Dispose();

    // The errno the lock attempt fails with while another open file holds it.
    private const int WouldBlock = 11;

    /// <summary>
    /// The process id the holder wrote; none while it has not written it yet. Read with the system's own
    /// calls: every open of the runtime's asks for the lock too, and is refused while it is held.
    /// </summary>
    private static int? Holder(string path)
    {
        var fd = open(path, 0);
        if (fd < 0) return null;
        try
        {
            var buffer = new byte[32];
            var read = (int)read_file(fd, buffer, buffer.Length);
            if (read <= 0) return null;
            var text = Encoding.ASCII.GetString(buffer, 0, read).Trim();
            return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0 ? pid : null;
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern nint read_file(int fd, byte[] buffer, nint count);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
