namespace KitLens.Train.Training;

/// <summary>A one-line progress bar on the console: label, bar, and whatever else is worth knowing.</summary>
internal static class Progress
{
    private const int Width = 30;

    public static void Line(string label, double fraction, string detail)
    {
        int filled = (int)Math.Round(Math.Clamp(fraction, 0, 1) * Width);
        string line = $"\r{label,-14} [{new string('#', filled)}{new string('.', Width - filled)}] {fraction,4:P0}  {detail}";
        if (Console.IsOutputRedirected)
        {
            // A log file gets whole lines, not carriage-return redraws.
            Console.WriteLine(line.TrimStart('\r'));
        }
        else
        {
            Console.Write(line.PadRight(110));
        }
    }

    public static void Done(string message)
    {
        if (!Console.IsOutputRedirected)
        {
            Console.WriteLine();
        }

        Console.WriteLine(message);
    }
}
