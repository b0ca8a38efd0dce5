#:property ManagePackageVersionsCentrally=false
#:package Svg.Skia@5.2.3
#:package SkiaSharp@4.155.0
#:package SkiaSharp.NativeAssets.Linux@4.155.0
// Rasterises the game's icon (an SVG of content/) to PNG files in the hicolor layout a desktop
// looks in: <output>/hicolor/<n>x<n>/apps/<name>.png for each size, and the SVG itself under
// hicolor/scalable/apps. Uses the SVG renderer the game draws its pictures with, at the
// versions of Directory.Packages.props (a script outside the projects names its own), and builds
// outside the repository, so it runs beside an ordinary build.
// Usage: dotnet run tools/render-icons.cs <icon.svg> <output-dir> <name> [sizes...]
using SkiaSharp;
using Svg.Skia;

if (args.Length < 3)
{
    Console.Error.WriteLine("usage: render-icons <icon.svg> <output-dir> <name> [sizes...]");
    return 2;
}
var (svgPath, output, name) = (args[0], args[1], args[2]);
int[] sizes = args.Length > 3 ? args[3..].Select(int.Parse).ToArray() : [16, 24, 32, 48, 64, 128, 256, 512];

using var svg = new SKSvg();
if (svg.Load(svgPath) is not { } picture)
{
    Console.Error.WriteLine($"render-icons: {svgPath} is not a picture Svg.Skia can draw");
    return 1;
}
var bounds = picture.CullRect;
foreach (var size in sizes)
{
    using var bitmap = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Premul));
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(SKColors.Transparent);
        canvas.Scale(size / bounds.Width, size / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        canvas.DrawPicture(picture);
    }
    var dir = Path.Combine(output, "hicolor", $"{size}x{size}", "apps");
    Directory.CreateDirectory(dir);
    using var png = bitmap.Encode(SKEncodedImageFormat.Png, 100);
    using var file = File.Create(Path.Combine(dir, name + ".png"));
    png.SaveTo(file);
}
var scalable = Path.Combine(output, "hicolor", "scalable", "apps");
Directory.CreateDirectory(scalable);
File.Copy(svgPath, Path.Combine(scalable, name + ".svg"), overwrite: true);
Console.WriteLine($"render-icons: {sizes.Length} sizes and the SVG under {Path.Combine(output, "hicolor")}");
return 0;
