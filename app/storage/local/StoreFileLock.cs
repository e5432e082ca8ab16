using System.Security.Cryptography;
using System.Text;

namespace Versefold.App.Storage.Local;

/// <summary>
/// A lock shared by every process of this machine on one store file, held for a whole open-work-close
/// frame, so that the damage check and the database never see a file that another game is creating.
/// </summary>
public sealed class StoreFileLock : IDisposable
{
    private static readonly TimeSpan s_wait = TimeSpan.FromSeconds(10);

    private readonly Mutex _mutex;

    private StoreFileLock(Mutex mutex) => _mutex = mutex;

    /// <summary>Waits for the lock of the file at <paramref name="path"/>; throws <see cref="TimeoutException"/> after ten seconds.</summary>
    public static StoreFileLock Acquire(string path)
    {
        var mutex = new Mutex(false, NameFor(path));
        try
        {
            if (!mutex.WaitOne(s_wait))
            {
                throw new TimeoutException($"The store file {path} stayed locked by another process.");
            }
        }
        catch (AbandonedMutexException)
        {
            // A game that died inside its frame left the lock behind; we own it now and LiteDB's log recovers the file.
        }
        catch
        {
            mutex.Dispose();
            throw;
        }

        return new StoreFileLock(mutex);
    }

    /// <summary>Releases the lock.</summary>
    public void Dispose()
    {
        _mutex.ReleaseMutex();
        _mutex.Dispose();
    }

    private static string NameFor(string path)
    {
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(path)));
        return @"Global\Versefold.LocalStore." + Convert.ToHexString(hash, 0, 16);
    }
}
