using System.Globalization;
using Toolkit.Desktop.Window;

namespace Client.Desktop.Host;

/// <summary>The client's command line: window size, automation port, drawing mode, whether the log shows on the terminal,
/// whether to print the version alone, and the options other parts read.</summary>
public sealed record CommandLine(int Width, int Height, int? AutomationPort, IReadOnlyList<string> Others, bool AlwaysDraw = false, bool FadeEachElement = false,
    bool FullRedraw = false, bool Verbose = false, bool ShowVersion = false, WindowDrawing Drawing = WindowDrawing.Auto,
    bool DefaultAllocator = false)
{
    public const string Usage = "usage: QuizClient [--size WIDTHxHEIGHT] [--automation PORT] [--always-draw] [--full-redraw] [--draw auto|gl|cpu] [--default-allocator] [--fade-each-element] [--verbose] [--version] [other options]";

    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        int width = 540, height = 960;
        int? automation = null;
        bool alwaysDraw = false, fadeEachElement = false, fullRedraw = false, verbose = false, version = false, defaultAllocator = false;
        var drawing = WindowDrawing.Auto;
        var others = new List<string>();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--size":
                    (width, height) = Size(Value(args, ref i));
                    break;
                case "--automation":
                    automation = Port(Value(args, ref i));
                    break;
                case "--always-draw":
                    alwaysDraw = true;
                    break;
                case "--full-redraw":
                    fullRedraw = true;
                    break;
                case "--draw":
                    drawing = DrawingMode(Value(args, ref i));
                    break;
                case "--default-allocator":
                    defaultAllocator = true;
                    break;
                case "--fade-each-element":
                    fadeEachElement = true;
                    break;
                case "--verbose":
                    verbose = true;
                    break;
                case "--version":
                    version = true;
                    break;
                default:
                    others.Add(args[i]);
                    break;
            }
        }
        return new CommandLine(width, height, automation, others, alwaysDraw, fadeEachElement, fullRedraw, verbose, version, drawing, defaultAllocator);
    }

    private static string Value(IReadOnlyList<string> args, ref int i) =>
        ++i < args.Count ? args[i] : throw new FormatException($"{args[i - 1]} needs a value");

    private static (int, int) Size(string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= 135 and <= 16384 && h is >= 240 and <= 16384)
            return (w, h);
        throw new FormatException($"--size wants WIDTHxHEIGHT (at least 135x240), not \"{text}\"");
    }

    private static WindowDrawing DrawingMode(string text) => text switch
    {
        "auto" => WindowDrawing.Auto,
        "gl" => WindowDrawing.Gl,
        "cpu" => WindowDrawing.Cpu,
        _ => throw new FormatException($"--draw wants auto, gl or cpu, not \"{text}\""),
    };

    private static int Port(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p is >= 1 and <= 65535
            ? p
            : throw new FormatException($"--automation wants a port from 1 to 65535, not \"{text}\"");
}
