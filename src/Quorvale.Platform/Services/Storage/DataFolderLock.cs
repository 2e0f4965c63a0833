using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Quorvale.Platform.Services.Storage;

/// <summary>
/// A server's exclusive hold on its data folder: the lock file <see cref="FileName"/> kept open
/// with an operating-system lock for the life of the process. A second server on the same folder
/// cannot take it and is told which process holds it. The lock goes with the process, so a
/// crash leaves only a stale file that the next start takes over.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "server.lock";

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    /// <summary>The full path of the folder held.</summary>
    public string Folder { get; }

    /// <summary>Takes the folder (creating it when missing), or says who holds it.</summary>
    /// <exception cref="DataFolderInUseException">Another process holds the folder.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        string full = Path.GetFullPath(folder);
        Directory.CreateDirectory(full);
        string path = Path.Combine(full, FileName);
        FileStream file;
        try
        {
            // FileShare.None is an exclusive lock on the open file (flock on Unix, a share lock
            // on Windows), released by the system when the process ends however it ends.
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            file = new FileStream(path, options);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new DataFolderInUseException(full, ReadHolder(path), e);
        }
        try
        {
            file.SetLength(0);
            byte[] text = System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            file.Write(text);
            file.Flush(true);
        }
        catch
        {
            file.Dispose();
            throw;
        }
        return new DataFolderLock(full, file);
    }

    /// <summary>The process id written in a lock file, read past the lock; null when unknown.</summary>
    internal static int? ReadHolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        // The runtime would take a shared lock to read and be refused; the raw descriptor is not locked.
        int fd = open(path, 0 /* O_RDONLY */);
        if (fd < 0)
        {
            return null;
        }
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        Span<byte> buffer = stackalloc byte[32];
        int read = RandomAccess.Read(handle, buffer, 0);
        string text = System.Text.Encoding.ASCII.GetString(buffer[..Math.Max(read, 0)]).Trim();
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    /// <summary>Releases the folder; the file stays, stale, for the next start to take.</summary>
    public void Dispose() => _file.Dispose();
}

/// <summary>The data folder is held by another running server.</summary>
public sealed class DataFolderInUseException : IOException
{
    public DataFolderInUseException(string folder, int? holder, Exception? inner = null)
        : base($"the data folder {folder} is in use by another server ({(holder is int pid ? "process " + pid.ToString(CultureInfo.InvariantCulture) : "another process")}): stop that one first, or give this one another folder with --data", inner)
    {
        Folder = folder;
        Holder = holder;
    }

    public string Folder { get; }

    /// <summary>The process id of the holder, when it could be read.</summary>
    public int? Holder { get; }
}
