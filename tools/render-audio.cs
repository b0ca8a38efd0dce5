#:project ../src/Workshop.Platform/Workshop.Platform.csproj
// Renders every sound recipe and music piece of content/ to WAV files and prints their
// measurements. Usage: dotnet run tools/render-audio.cs [content-dir] [wav-output-dir]
using Workshop.Platform.Audio.Synthesis;

var content = args.Length > 0 ? args[0] : "content";
var output = args.Length > 1 ? args[1] : null;
int bad = ClipReport.Run(content, output, Console.Out);
return bad == 0 ? 0 : 1;
