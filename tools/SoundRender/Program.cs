/*
 * Takes the recipes in path order through parsing, synthesis, measuring and writing, with one
 * table row per sound; a recipe that fails to parse is reported, counted and skipped, so the rest
 * still render but the exit code becomes 1.
 */
using System.Diagnostics;
using System.Globalization;
using Salvo.Engine.Audio;
using Salvo.Engine.Scenes;

// Renders sound recipes to WAV files and prints their levels, for listening to and checking recipes:
//   dotnet run --project tools/SoundRender -- [OUT_DIR] [NAME...]
var outDir = args.Length > 0 ? args[0] : "sound-render";
var names = args.Skip(1).ToHashSet();
var dir = Path.Combine(AssetDatabase.FindDefaultRoot(), "sounds");
// Runs only if the default root has no sounds folder: tries assets/sounds in the working
// directory, then in each parent up to the root.
for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); !Directory.Exists(dir) && d != null; d = d.Parent)
    dir = Path.Combine(d.FullName, "assets", "sounds");
Directory.CreateDirectory(outDir);
int failures = 0;
Console.WriteLine($"{"sound",-20} {"seconds",8} {"peak",6} {"rms dB",7} {"render ms",9}");
foreach (var path in Directory.GetFiles(dir, "*.sound").Order())
{
    var name = Path.GetFileNameWithoutExtension(path);
    // An empty set selects every recipe; names match case-sensitively, without the extension.
    if (names.Count > 0 && !names.Contains(name)) continue;
    SoundRecipe recipe;
    try { recipe = SoundRecipe.Parse(File.ReadAllText(path), "sounds/" + name + ".sound"); }
    catch (SceneLoadException e) { Console.Error.WriteLine(e.Message); failures++; continue; }
    var sw = Stopwatch.StartNew();
    var s = Synthesizer.Render(recipe);
    sw.Stop();
    double peak = 0, sum = 0;
    foreach (var v in s) { peak = Math.Max(peak, Math.Abs(v)); sum += v * (double)v; }
    // The 1e-12 keeps silence finite: log10(1e-12) is -12, so it prints -240.0 instead of minus
    // infinity.
    double rmsDb = 20 * Math.Log10(Math.Sqrt(sum / s.Length) + 1e-12);
    File.WriteAllBytes(Path.Combine(outDir, name + ".wav"), Wav.Encode16(s));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-20} {s.Length / (double)AudioClip.SampleRate,8:0.000} {peak,6:0.000} {rmsDb,7:0.0} {sw.Elapsed.TotalMilliseconds,9:0.0}"));
}
return failures == 0 ? 0 : 1;
