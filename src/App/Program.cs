/*
 * Parses the command line and lets AppRunner's result become the exit code; bad options print the
 * reason with the usage and give 2.
 */
using KitLens.App.Startup;

namespace KitLens.App;

public static class Program
{
    public static int Main(string[] args)
    {
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine(AppOptions.Usage);
            return 2;
        }
        return new AppRunner(options).Run();
    }
}
