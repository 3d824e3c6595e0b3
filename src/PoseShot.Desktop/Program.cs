using System.CommandLine;
using PoseShot.Desktop.Commands;
using PoseShot.Desktop.Hosting;

namespace PoseShot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        // Most runs open the window: whether one can be opened is found out while the command line is read.
        DisplayCheck.Begin();
        return CreateRoot().Parse(args).Invoke();
    }

    /// <summary>The <c>poseshot</c> command with every subcommand.</summary>
    public static RootCommand CreateRoot()
    {
        var root = new PlayCommand().Build(GameSession.Run);
        root.Subcommands.Add(AnalyticsCommand.Create());
        root.Subcommands.Add(ValidateCommand.Create());
        root.Subcommands.Add(SoundsCommand.Create());
        root.Subcommands.Add(PreviewsCommand.Create());
        return root;
    }
}
