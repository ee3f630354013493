namespace Prospector.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine(Prospector.Game.GameInfo.Name);
        return 0;
    }
}
