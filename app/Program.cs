namespace Versefold.App;

internal static class Program
{
    private static int Main()
    {
        Console.WriteLine("Versefold: the game window arrives with the shell.");
        return 0;
    }
}
