using SpectraCam.Desktop.Cameras;

namespace SpectraCam.Desktop.Tests.Cameras;

public sealed class CameraThreadsTests
{
    [Theory]
    [InlineData("1234 (dotnet) S 1 2 3 4 5 6 7 8 9 10 250 40 0 0", 290)]
    [InlineData("77 (Synthetic (back) cam) R 1 2 3 4 5 6 7 8 9 10 3 4 0 0", 7)] // a name with spaces and parentheses
    [InlineData("garbage", 0)]
    public void A_threads_time_is_read_after_its_name_however_it_is_named(string stat, long ticks) =>
        Assert.Equal(ticks, CameraThreads.UserAndSystemTicks(stat));

    [Fact]
    public void Work_on_a_camera_thread_counts_while_the_thread_runs()
    {
        var before = CameraThreads.CpuTime();
        using var spun = new ManualResetEventSlim();
        using var read = new ManualResetEventSlim();
        var thread = new Thread(() =>
        {
            CameraThreads.NoteCurrent();
            Spin(TimeSpan.FromMilliseconds(150));
            spun.Set();
            read.Wait(); // still running while the time is read: an ended thread keeps only what was last seen of it
        });
        thread.Start();
        Assert.True(spun.Wait(TimeSpan.FromSeconds(30)));
        var onThread = CameraThreads.CpuTime() - before;
        read.Set();
        thread.Join();
        Assert.True(onThread >= TimeSpan.FromMilliseconds(120), $"the camera thread's work counted {onThread.TotalMilliseconds} ms");
    }

    /// <summary>Keeps the calling thread busy until it has used this much processor time, however loaded the machine.</summary>
    private static void Spin(TimeSpan time)
    {
        var end = CameraThreads.CurrentThreadCpu() + time;
        while (CameraThreads.CurrentThreadCpu() < end) Thread.SpinWait(1000);
    }
}
