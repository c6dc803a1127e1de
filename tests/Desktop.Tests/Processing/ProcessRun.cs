using SpectraCam.Desktop.Tests.Support;

namespace SpectraCam.Desktop.Tests.Processing;

/// <summary>The built program's <c>process</c> command run as a child, and what tests read of its results.</summary>
internal static class ProcessRun
{
    public static (int Code, string Output, string Errors) Run(params string[] args) => AppProcess.RunProgram(["process", .. args]);

    public static (int Code, string Output, string Errors) Run(IReadOnlyDictionary<string, string> environment, params string[] args) =>
        AppProcess.RunProgram(["process", .. args], environment);

    /// <summary>Runs it and expects every input done.</summary>
    public static string Done(params string[] args)
    {
        var (code, output, errors) = Run(args);
        Assert.True(code == 0, $"process {string.Join(' ', args)} ended with {code}:\n{errors}");
        return errors;
    }

    /// <summary>What is left in a folder besides the files named: nothing half-written may stay.</summary>
    public static string[] Leftovers(string folder, params string[] expected) =>
        [.. AllFiles(folder).Select(Path.GetFileName).Where(name => !expected.Contains(name)).Order()!];

    /// <summary>Every file of a folder, hidden ones (temporaries start with a dot) included.</summary>
    public static string[] AllFiles(string folder) =>
        [.. Directory.EnumerateFiles(folder, "*", new EnumerationOptions { AttributesToSkip = 0 })];

    /// <summary>
    /// The mean difference per channel (0..255) between a screen of the play screen (square, <paramref name="side"/>
    /// pixels, the picture fitted to cover it and centred) and a processed picture of the whole input, over the
    /// screen's columns x0..x1-1 and rows y0..y1-1 (from the top), block by block: the two have different sizes, so
    /// each block of the screen is compared with the mean of the part of the picture it shows.
    /// </summary>
    public static double ScreenAgainstPicture(byte[] screen, int side, byte[] picture, int width, int height, int x0, int x1, int y0, int y1)
    {
        const int Block = 8;
        double scale = Math.Max((double)side / width, (double)side / height);
        double sum = 0;
        int n = 0;
        for (int by = y0; by + Block <= y1; by += Block)
            for (int bx = x0; bx + Block <= x1; bx += Block)
            {
                var a = Mean(screen, side, bx, by, bx + Block, by + Block);
                int px0 = (int)((bx - side / 2.0) / scale + width / 2.0), px1 = (int)((bx + Block - side / 2.0) / scale + width / 2.0);
                int py0 = (int)((by - side / 2.0) / scale + height / 2.0), py1 = (int)((by + Block - side / 2.0) / scale + height / 2.0);
                var b = Mean(picture, width, px0, py0, px1, py1);
                for (int c = 0; c < 3; c++, n++) sum += Math.Abs(a[c] - b[c]);
            }
        return sum / n;
    }

    /// <summary>The mean colour of a rectangle of an RGBA picture <paramref name="width"/> wide.</summary>
    public static double[] Mean(byte[] rgba, int width, int x0, int y0, int x1, int y1)
    {
        var sum = new double[3];
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, n++)
                for (int c = 0; c < 3; c++) sum[c] += rgba[(y * width + x) * 4 + c];
        for (int c = 0; c < 3; c++) sum[c] /= Math.Max(1, n);
        return sum;
    }

    /// <summary>The mean difference per channel of two same-size rectangles of two pictures of one width.</summary>
    public static double Difference(byte[] a, byte[] b, int width, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                for (int c = 0; c < 3; c++, n++) sum += Math.Abs(a[(y * width + x) * 4 + c] - b[(y * width + x) * 4 + c]);
        return sum / n;
    }
}
