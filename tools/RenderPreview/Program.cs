using Emberdeep.Desktop.Tooling;

// Draws the renderer's sample room and saves it: dotnet run --project tools/RenderPreview -- out.png [frames]
string path = args.Length > 0 ? args[0] : "render-preview.png";
int frames = args.Length > 1 && int.TryParse(args[1], out int n) ? n : 30;
var (stats, drawBytes) = RenderPreview.Run(path, frames);
Console.WriteLine($"Saved {Path.GetFullPath(path)}: {stats}; steady-state draw allocated {drawBytes} bytes");
