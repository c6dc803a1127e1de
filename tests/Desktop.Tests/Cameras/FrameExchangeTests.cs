/*
 * Checks how FrameExchange passes frames from a writer to a reader. The writer calls BeginWrite,
 * fills the span and then calls Publish; the reader calls TryTake. One test does this in turn on
 * one thread, the other with a writer thread running freely. Each frame is filled with a single
 * byte value, so a mix of two frames shows as a second value.
 */
using SpectraCam.Desktop.Cameras;

namespace SpectraCam.Desktop.Tests.Cameras;

public class FrameExchangeTests
{
    private static void Publish(FrameExchange exchange, int width, int height, byte value)
    {
        exchange.BeginWrite(width, height).Fill(value);
        exchange.Publish();
    }

    [Fact]
    public void Hands_out_only_the_newest_frame_and_each_one_once()
    {
        var exchange = new FrameExchange();
        Assert.False(exchange.TryTake(out _, out _, out _));

        Publish(exchange, 4, 2, 1);
        Publish(exchange, 4, 2, 2);
        Publish(exchange, 8, 3, 3);
        Assert.True(exchange.TryTake(out var rgba, out int width, out int height));
        Assert.Equal((8, 3, 8 * 3 * 4), (width, height, rgba.Length));
        // The result -1 means that no byte differs from 3, so nothing of the two older frames is
        // left in the larger one.
        Assert.Equal(-1, rgba.IndexOfAnyExcept((byte)3));
        Assert.False(exchange.TryTake(out _, out _, out _));

        Publish(exchange, 8, 3, 4);
        exchange.DiscardPending();
        Assert.False(exchange.TryTake(out _, out _, out _));
    }

    [Fact]
    public void Never_hands_out_a_torn_or_changing_frame_while_a_writer_runs()
    {
        var exchange = new FrameExchange();
        bool stop = false;
        var writer = new Thread(() =>
        {
            for (int i = 1; !Volatile.Read(ref stop); i++)
            {
                // The size changes now and then, so buffers are also resized under the reader.
                bool large = i / 500 % 2 == 0;
                // The value runs from 1 to 251 and is never 0, so a zero byte would mean memory
                // that was not written. The size switches every 500 frames.
                Publish(exchange, large ? 64 : 24, large ? 48 : 10, (byte)(i % 251 + 1));
            }
        });

        var takenBySize = new Dictionary<int, int> { [64] = 0, [24] = 0 };
        var deadline = DateTime.UtcNow.AddSeconds(20);
        writer.Start();
        // Runs until 20 frames of each size were taken; the deadline keeps a broken exchange from
        // hanging the test.
        while (takenBySize.Values.Min() < 20 && DateTime.UtcNow < deadline)
        {
            if (!exchange.TryTake(out var rgba, out int width, out int height))
            {
                continue;
            }

            // A width other than 64 or 24 has no entry and throws here.
            takenBySize[width]++;
            Assert.Equal(width * height * 4, rgba.Length);
            byte value = rgba[0];
            Assert.NotEqual(0, value);
            Assert.Equal(-1, rgba.IndexOfAnyExcept(value));

            // A taken frame stays as it was until the next take, however long the reader holds it.
            Thread.SpinWait(2000);
            Assert.Equal(-1, rgba.IndexOfAnyExcept(value));
        }

        // The writer must be told to stop before Join, which would otherwise wait forever.
        Volatile.Write(ref stop, true);
        writer.Join();
        Assert.All(takenBySize.Values, taken => Assert.True(taken >= 20));
    }
}
