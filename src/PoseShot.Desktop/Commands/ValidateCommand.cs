/*
 * Declares the command's three options and an action that, once the command line is parsed, passes
 * their values to the stage validator, which gets standard output to write to and whose true or
 * false becomes the exit code.
 */
using System.CommandLine;
using PoseShot.Automation.Validation;
using PoseShot.Desktop.Hosting;

namespace PoseShot.Desktop.Commands;

/// <summary><c>poseshot validate</c>: the <see cref="StageValidator"/> on the command line.</summary>
public static class ValidateCommand
{
    public static Command Create()
    {
        var cmd = new Command("validate", "Play every stage of the order headless with the bot and check each one is clearable only by posing");
        // One flag takes several values, so "--only 3 5" selects the same stages as "--only 3
        // --only 5".
        var only = new Option<int[]>("--only") { Description = "Validate only these stage indices", HelpName = "N", AllowMultipleArgumentsPerToken = true };
        cmd.Options.Add(only);
        var size = new Option<ScreenSize>("--size")
        {
            Description = "Play every stage in a play area of this size (the largest 9:16 area inside it)",
            HelpName = "WxH",
            DefaultValueFactory = _ => ScreenSize.Default,
            CustomParser = PlayCommand.ParseSize,
        };
        cmd.Options.Add(size);
        var poses = new Option<bool>("--poses") { Description = "List every pose of the three-star and one/two-star sets with its outcome" };
        cmd.Options.Add(poses);
        cmd.SetAction(r =>
        {
            var s = r.GetValue(size);
            // Pose enforcement is fixed on here, with no option to relax it; --poses sets only the
            // separate poses argument.
            return StageValidator.Run(Console.Out, r.GetValue(only), s.Width, s.Height, enforcePoses: true, poses: r.GetValue(poses)) ? ExitCodes.Ok : ExitCodes.Failed;
        });
        return cmd;
    }
}
