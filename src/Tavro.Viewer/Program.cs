using Tavro.Engine.Input;
using Tavro.Engine.Serialization;
using Tavro.Viewer.App;

namespace Tavro.Viewer;

/// <summary>Entry point of the <c>tavro</c> command.</summary>
public static class Program
{
    // The console opens at its first line: opening it costs the start several milliseconds before the window opens.
    public static int Main(string[] args)
    {
        int code = Run(args, new DeferredWriter(() => Console.Out), new DeferredWriter(() => Console.Error), profiled: true);
        StartupProfile.Finish();
        return code;
    }

    /// <summary>Runs the command with the given streams; tests call this in-process.</summary>
    public static int Run(string[] args, TextWriter output, TextWriter error) => Run(args, output, error, profiled: false);

    /// <remarks>With <paramref name="profiled"/> (the process's own run, not a test's) the start is helped by the last one's profile.</remarks>
    private static int Run(string[] args, TextWriter output, TextWriter error, bool profiled)
    {
        CommandLine command;
        try { command = CommandLine.Parse(args); }
        catch (UsageException e)
        {
            error.WriteLine($"tavro: {e.Message}");
            error.WriteLine("Try 'tavro --help'.");
            return ExitCodes.Usage;
        }
        if (profiled) StartupProfile.Begin(command.Verb, command.Options.Headless);

        switch (command.Verb)
        {
            case Verb.Help:
                output.Write(CommandLine.HelpText);
                return ExitCodes.Ok;
            case Verb.Receive:
                return ReceiveCommand.Run(command.Rest, output, error);
            case Verb.Check:
                return CheckCommand.Run(command.Rest, output, error);
            case Verb.Docs:
                return DocsCommand.Run(command.Rest, output, error);
            case Verb.New:
                return NewCommand.Run(command.Rest, output, error);
        }

        var options = command.Options;
        var scene = options.ScenePath ?? DemoScene.Find();
        if (scene is null)
        {
            error.WriteLine($"tavro: no scene given and the demo exhibition ({DemoScene.RelativePath}) was not found; run from the Tavro folder or give a scene file.");
            return ExitCodes.BadScene;
        }

        InputScriptPlayer? script = null;
        if (options.InputScriptPath is { } scriptPath)
        {
            try { script = new InputScriptPlayer(InputScript.Load(scriptPath)); }
            catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"tavro: {e.Message}");
                return ExitCodes.BadScene;
            }
        }

        // The window makes its host itself, beside opening (WindowLauncher).
        if (!options.Headless) return WindowLauncher.Run(options, scene, script, output, error);
        using var host = new AppHost(options, output);
        if (script is not null) host.UseInputScript(script);
        try { host.LoadScene(scene); }
        catch (SceneFileException e)
        {
            error.WriteLine($"tavro: cannot load the scene: {e.Message}");
            return ExitCodes.BadScene;
        }
        return HeadlessRun.Run(host, output);
    }
}
