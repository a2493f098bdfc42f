/*
 * Builds a display name from the firmware's product and vendor on Linux and Windows, or from
 * sysctl on macOS. Each branch returns only when it found a non-empty model; a missing value or a
 * caught access error drops to the last line, so callers get a name either way.
 */
namespace KitLens.Platform.Services;

/// <summary>Reads the computer's model name where the OS tells it without special rights.</summary>
internal static class DesktopDeviceModel
{
    public static string Read()
    {
        try
        {
            if (OperatingSystem.IsLinux())
            {
                string? product = ReadLine("/sys/devices/virtual/dmi/id/product_name");
                string? vendor = ReadLine("/sys/devices/virtual/dmi/id/sys_vendor");
                // A vendor alone is not used: product "X1" with vendor "Acme" gives "X1 (Acme)",
                // but no product leads to the generic name.
                if (product is not null)
                {
                    return vendor is null ? product : $"{product} ({vendor})";
                }
            }
            else if (OperatingSystem.IsWindows())
            {
                using Microsoft.Win32.RegistryKey? bios = Microsoft.Win32.Registry.LocalMachine.OpenSubKey(@"HARDWARE\DESCRIPTION\System\BIOS");
                if (bios?.GetValue("SystemProductName") is string product && product.Length > 0)
                {
                    return bios.GetValue("SystemManufacturer") is string vendor && vendor.Length > 0 ? $"{product} ({vendor})" : product;
                }
            }
            else if (OperatingSystem.IsMacOS())
            {
                ProgramOutput? output = ExternalPrograms.Run("/usr/sbin/sysctl", ["-n", "hw.model"], TimeSpan.FromSeconds(2));
                // The pattern also rejects a null result, so a run without output falls through
                // like a non-zero exit code.
                if (output is { ExitCode: 0 } && output.StandardOutput.Trim().Length > 0)
                {
                    return output.StandardOutput.Trim();
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            // Fall through to the generic name.
        }
        return $"{Environment.MachineName} ({System.Runtime.InteropServices.RuntimeInformation.OSDescription})";
    }

    private static string? ReadLine(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        // Trimming drops the trailing newline, and blank content becomes null so that the caller
        // treats it like an absent file.
        string text = File.ReadAllText(path).Trim();
        return text.Length == 0 ? null : text;
    }
}
