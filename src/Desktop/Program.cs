namespace SpectraCam.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("SpectraCam: the desktop window is not built yet. It will open a 540x960 portrait window and start on the consent screen.");
        return 0;
    }
}
