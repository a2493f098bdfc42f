using System.Text;

namespace KitLens.Platform.Diagnostics;

/// <summary>
/// Appends lines to "kitlens.log" in a folder. At start-up the previous runs' files are shifted
/// ("kitlens.1.log" is the last run) and only <see cref="KeptRuns"/> are kept; a file that grows
/// past <see cref="MaxBytes"/> is rotated the same way while the app runs.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const int KeptRuns = 5;
    public const long MaxBytes = 4 * 1024 * 1024;

    private readonly string _folder;
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileLogSink(string folder)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        Rotate();
    }

    public string CurrentPath => Path.Combine(_folder, "kitlens.log");

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }
            _writer.WriteLine(LogFormat.Line(entry));
            _writer.Flush();
            if (_writer.BaseStream.Length > MaxBytes)
            {
                Rotate();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Rotate()
    {
        _writer?.Dispose();
        try
        {
            for (int i = KeptRuns - 1; i >= 1; i--)
            {
                string from = i == 1 ? CurrentPath : NumberedPath(i - 1);
                if (File.Exists(from))
                {
                    File.Move(from, NumberedPath(i), overwrite: true);
                }
            }
            _writer = new StreamWriter(new FileStream(CurrentPath, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
        }
        catch (IOException)
        {
            // Another instance holds the file: keep logging to the console only.
            _writer = null;
        }
        catch (UnauthorizedAccessException)
        {
            _writer = null;
        }
    }

    private string NumberedPath(int index) => Path.Combine(_folder, $"kitlens.{index}.log");
}
