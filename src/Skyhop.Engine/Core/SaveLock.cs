namespace Skyhop.Engine;

/// <summary>
/// The system's own lock on a file beside the save, held from the start of a run to its end: a second game
/// on the same data folder finds it taken and leaves the save to the first. The system lets go of it when
/// the process ends however it ends, so a game that was killed leaves nothing that counts against the next.
/// The lock file itself stays (empty): removing it would let two games lock two different files.
/// </summary>
internal sealed class SaveLock : IDisposable
{
    /// <summary>The error number the system gives for a lock someone else holds (EWOULDBLOCK; macOS numbers it 35).</summary>
    static readonly int HeldErrno = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;
    /// <summary>Windows' sharing violation, its word for the same.</summary>
    const int SharingViolation = unchecked((int)0x80070020);

    readonly FileStream _file;

    SaveLock(FileStream file) => _file = file;

    public enum Outcome { Taken, InUse, Unavailable }

    /// <summary>Takes the lock on <paramref name="path"/>; <paramref name="detail"/> says why not.</summary>
    public static Outcome TryTake(string path, out SaveLock? taken, out string detail)
    {
        taken = null;
        detail = "";
        if (FileKind.Special(path) is { } what) { detail = path + " is " + what; return Outcome.Unavailable; }
        try
        {
            // An exclusive share is an exclusive lock of the whole file (flock on Unix), never blocking.
            taken = new SaveLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1));
            return Outcome.Taken;
        }
        catch (IOException e) when (e.HResult == HeldErrno || e.HResult == SharingViolation)
        {
            return Outcome.InUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            detail = e.Message;
            return Outcome.Unavailable;
        }
    }

    public void Dispose() => _file.Dispose();
}
