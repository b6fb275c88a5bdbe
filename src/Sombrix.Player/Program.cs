namespace Sombrix.Player;

internal static class Program
{
    private static int Main()
    {
        Console.Error.WriteLine("Sombrix: the player window is not built yet.");
        return 1;
    }
}
