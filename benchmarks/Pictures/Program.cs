// The profile picture pipeline on a camera-sized photo: a 4000 x 3000 JPEG chosen from the gallery, loaded within
// the 512 limit, stretched to 200 x 200, and encoded for upload at quality 75. Figures are medians of one run, set
// side by side with decoding the whole photo first, and with one frame at 60 frames a second.
using System.Diagnostics;
using Client.Core;
using Client.Desktop.Platform.Pictures;
using SkiaSharp;

// Odd, so that the median is a measured time: index 10 of 21 sorted values has ten on either side.
const int Runs = 21;
const double FrameMs = 1000.0 / 60;

var folder = Directory.CreateTempSubdirectory("quiz-picture-bench-");
try
{
    var path = Path.Combine(folder.FullName, "photo.jpg");
    File.WriteAllBytes(path, Photo(4000, 3000));
    var images = new SkiaImageService();
    var bytes = File.ReadAllBytes(path);

    // Works from bytes already in memory, whereas the limited load below is given the path and so
    // includes reading the file.
    var whole = Median(() => images.Stretch(images.Decode(bytes)!, 200, 200));
    var limited = Median(() => images.Stretch(SkiaImageService.LoadFile(path, Player.PickSizeLimit, _ => { })!, 200, 200));
    // Made once outside the clock, so the turn and encode figures below cover their own step only.
    var small = images.Stretch(SkiaImageService.LoadFile(path, Player.PickSizeLimit, _ => { })!, 200, 200);
    var turn = Median(() => Player.RotateTexture(small));
    var encode = Median(() => images.EncodeJpeg(small, Player.UploadJpegQuality));

    Console.WriteLine($"photo {new FileInfo(path).Length / 1024} KB, {Runs} runs, medians");
    Console.WriteLine($"choose (load within {Player.PickSizeLimit}, stretch to 200x200): {limited:0.0} ms = {limited / FrameMs:0.00} frames at 60 Hz");
    Console.WriteLine($"  whole decode then stretch: {whole:0.0} ms; the limited load takes {limited / whole:0.00} of that");
    Console.WriteLine($"quarter turn 200x200: {turn:0.00} ms = {turn / FrameMs:0.000} frames");
    Console.WriteLine($"upload JPEG q{Player.UploadJpegQuality}: {encode:0.00} ms = {encode / FrameMs:0.000} frames, {images.EncodeJpeg(small, Player.UploadJpegQuality).Length / 1024.0:0.0} KB");
}
finally
{
    folder.Delete(recursive: true);
}

// Runs the work once untimed, so that JIT compilation and first-use costs stay out of the figures,
// then times it Runs times. The action is therefore called 22 times and must be repeatable.
static double Median(Action work)
{
    work();
    var times = new double[Runs];
    for (int i = 0; i < Runs; i++)
    {
        var watch = Stopwatch.StartNew();
        work();
        times[i] = watch.Elapsed.TotalMilliseconds;
    }
    Array.Sort(times);
    return times[Runs / 2];
}

// Builds the test photo in memory. The circles over the gradient give the JPEG detail to encode,
// which a smooth gradient alone would lack.
static byte[] Photo(int width, int height)
{
    using var bitmap = new SKBitmap(width, height);
    using (var canvas = new SKCanvas(bitmap))
    {
        using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width, height), [new SKColor(40, 90, 200), new SKColor(250, 180, 60)], SKShaderTileMode.Clamp) };
        canvas.DrawRect(0, 0, width, height, sky);
        // The fixed seed repeats the same circles on each run, so figures can be compared. Adding
        // or reordering the draws below changes the photo.
        var random = new Random(3);
        using var spot = new SKPaint { IsAntialias = true };
        for (int i = 0; i < 3000; i++)
        {
            spot.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 90);
            canvas.DrawCircle(random.Next(width), random.Next(height), random.Next(4, 60), spot);
        }
    }
    // The canvas has been disposed by now, so the drawing is finished before the bitmap is
    // encoded.
    using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
    return data.ToArray();
}
