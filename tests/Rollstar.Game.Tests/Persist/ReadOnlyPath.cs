using System.Diagnostics;

namespace Rollstar.Game.Tests.Persist;

/// <summary>
/// Makes a file or folder read-only for the length of a test, and proves it: the permission bits
/// first, and where they do not stop writes (a test run as the superuser) the immutable flag.
/// </summary>
internal sealed class ReadOnlyPath : IDisposable
{
    private readonly string _path;
    private readonly bool _isFolder;
    private readonly UnixFileMode _mode;
    private bool _immutable;

    public ReadOnlyPath(string path)
    {
        _path = path;
        _isFolder = Directory.Exists(path);
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("read-only test folders are made with Unix permissions");
        }

        _mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, _isFolder ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        if (CanWrite())
        {
            _immutable = RunChattr("+i");
        }

        if (CanWrite())
        {
            Dispose();
            Assert.Fail($"cannot make {path} read-only on this machine (neither permissions nor chattr +i stop writes)");
        }
    }

    public void Dispose()
    {
        if (_immutable)
        {
            RunChattr("-i");
            _immutable = false;
        }

        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(_path, _mode);
        }
    }

    private bool CanWrite()
    {
        try
        {
            if (_isFolder)
            {
                string probe = Path.Combine(_path, ".write-probe");
                using (File.Create(probe))
                {
                }

                File.Delete(probe);
            }
            else
            {
                using var stream = new FileStream(_path, FileMode.Open, FileAccess.ReadWrite);
            }

            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
        catch (IOException)
        {
            return false;
        }
    }

    private bool RunChattr(string flag)
    {
        try
        {
            using Process? process = Process.Start(new ProcessStartInfo("chattr", [flag, _path])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            if (process is null)
            {
                return false;
            }

            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
