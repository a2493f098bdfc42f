using Onnx;

namespace KitLens.BackboneCut;

/// <summary>
/// Usage: BackboneCut RESNET18.onnx HEAD.onnx OUTPUT-FOLDER
/// Writes learned-backbone.onnx (the cut feature extractor, used for training) and, when the head file
/// exists, learned-detector.onnx (backbone and head in one graph, used by the service).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 3)
        {
            Console.Error.WriteLine("usage: BackboneCut RESNET18.onnx HEAD.onnx OUTPUT-FOLDER");
            return 2;
        }

        if (!File.Exists(args[0]))
        {
            Console.Error.WriteLine($"BackboneCut: the pretrained model {args[0]} is missing; restore the packages first");
            return 1;
        }

        Directory.CreateDirectory(args[2]);
        ModelProto backbone = BackboneCutter.Cut(Read(args[0]));
        backbone.WriteToFile(Path.Combine(args[2], BackboneCutFiles.Backbone));
        Console.WriteLine($"BackboneCut: wrote {Path.Combine(args[2], BackboneCutFiles.Backbone)}");

        string detectorPath = Path.Combine(args[2], BackboneCutFiles.Detector);
        if (!File.Exists(args[1]))
        {
            // Before the first training there is no head; the service reports the missing detector file.
            File.Delete(detectorPath);
            Console.WriteLine($"BackboneCut: no head at {args[1]}; only the backbone was written");
            return 0;
        }

        ModelProto head = Read(args[1]);
        HeadGraft.Graft(backbone, head).WriteToFile(detectorPath);
        Console.WriteLine($"BackboneCut: wrote {detectorPath}");
        return 0;
    }

    /// <summary>
    /// Reads a model for reading only: the parser's own file opening asks for write access and an
    /// exclusive lock, so two builds on one machine (two checkouts restoring the same package) fail.
    /// </summary>
    private static ModelProto Read(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return ModelProto.Parser.ParseFrom(stream);
    }
}
