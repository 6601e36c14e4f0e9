using System.Runtime.InteropServices;
using System.Text;

namespace Quorvi.TestSupport;

/// <summary>Pipes, other owners and calls that might block: what a hostile neighbour on the machine leaves lying around.</summary>
public static class PipesAndOwners
{
    /// <summary>The uid of "nobody", an account that owns nothing of ours.</summary>
    public const int Nobody = 65534;

    /// <summary>Makes a named pipe: opening it to read blocks until someone writes.</summary>
    public static string MakePipe(string path)
    {
        if (MakeFifo(Encoding.UTF8.GetBytes(path + "\0"), Convert.ToUInt32("644", 8)) != 0)
        {
            throw new IOException($"mkfifo {path}: error {Marshal.GetLastPInvokeError()}");
        }

        return path;
    }

    /// <summary>Gives a file, folder or link (not what it points at) to another owner.</summary>
    public static void GiveTo(string path, int uid)
    {
        if (ChangeLinkOwner(Encoding.UTF8.GetBytes(path + "\0"), uid, uid) != 0)
        {
            throw new IOException($"lchown {path}: error {Marshal.GetLastPInvokeError()}");
        }
    }

    /// <summary>
    /// Runs <paramref name="call"/> on its own thread and gives up after a while, so a call stuck on a pipe
    /// fails the test instead of hanging the run; the pipe is then opened for writing to set the thread free.
    /// </summary>
    public static T Within<T>(Func<T> call, string? pipe = null, int seconds = 20)
    {
        T? result = default;
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = call();
            }
            catch (Exception e)
            {
                thrown = e;
            }
        })
        { IsBackground = true };
        thread.Start();
        if (!thread.Join(TimeSpan.FromSeconds(seconds)))
        {
            if (pipe is not null)
            {
                // Read and write at once: never blocks, and lets a blocked reader go on.
                using var release = new FileStream(pipe, FileMode.Open, FileAccess.ReadWrite);
                release.WriteByte(0);
                release.Flush();
            }

            throw new TimeoutException($"Still waiting after {seconds} s: the call blocked.");
        }

        return thrown is null ? result! : throw new AggregateException(thrown);
    }

    /// <summary>As above, for a call that returns nothing; what it threw, or null.</summary>
    public static Exception? Within(Action call, string? pipe = null, int seconds = 20) =>
        Within<Exception?>(() =>
        {
            try
            {
                call();
                return null;
            }
            catch (Exception e)
            {
                return e;
            }
        }, pipe, seconds);

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(byte[] path, uint mode);

    [DllImport("libc", EntryPoint = "lchown", SetLastError = true)]
    private static extern int ChangeLinkOwner(byte[] path, int uid, int gid);
}
