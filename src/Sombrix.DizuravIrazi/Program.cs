namespace Sombrix.DizuravIrazi;

internal static class Program
{
    private static int Main()
    {
        Console.Error.WriteLine("DizuravIrazi: the editor window is not built yet.");
        return 1;
    }
}
