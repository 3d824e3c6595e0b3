using System.CommandLine;
using System.Globalization;
using PoseShot.Desktop.Hosting;
using PoseShot.Game.UI;
using PoseShot.Platform.Audio;

namespace PoseShot.Desktop.Commands;

/// <summary>
/// <c>poseshot sounds --out DIR</c>: writes every sound the game synthesises as a 16-bit mono WAV file, to listen
/// to or to inspect with a sound tool, and prints each one's length and peak.
/// </summary>
public static class SoundsCommand
{
    public static Command Create()
    {
        var output = new Option<string>("--out") { Description = "The folder to write the WAV files into", HelpName = "DIR", Required = true };
        var command = new Command("sounds", "Write the game's synthesised sounds as WAV files");
        command.Options.Add(output);
        command.SetAction(parse => Run(parse.GetValue(output)!, Console.Out, Console.Error));
        return command;
    }

    public static int Run(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            foreach (var sfx in Enum.GetValues<Sfx>())
            {
                var clip = GameSounds.Clip(sfx);
                var file = Path.Combine(folder, clip.Name + ".wav");
                File.WriteAllBytes(file, WaveFile.Encode(clip));
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{clip.Name,-10} {clip.Seconds,6:0.000} s  peak {clip.Peak:0.000}  {file}"));
            }
            return ExitCodes.Ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error.WriteLine($"cannot write the sounds to '{folder}': {e.Message}");
            return ExitCodes.Failed;
        }
    }
}
