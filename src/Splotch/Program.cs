using Splotch.Cli;
using Splotch.Engine.Content;
using Splotch.Engine.Input;
using Splotch.Engine.Storage;
using Splotch.Game;
using Splotch.Host.Audio;
using Splotch.Host.Memory;
using Splotch.Host.Sprites;

try
{
    // A first launch's helpers, started by the window's process; no player types these.
    switch (args)
    {
        case [SpriteHelper.Mode, var contentRoot, var cacheFolder]:
            return SpriteHelper.Serve(contentRoot, cacheFolder, Console.In, Console.Out, Console.Error);
        case [SongHelper.Mode, var contentRoot, var cacheFolder]:
            return SongHelper.Serve(contentRoot, cacheFolder, Console.Out, Console.Error);
    }
    var options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    if (options.Validate)
    {
        return ValidateCommand.Run(options, Console.Out, Console.Error);
    }
    if (options.RenderAudioFolder is not null)
    {
        return RenderAudioCommand.Run(options, Console.Out, Console.Error);
    }
    if (options.Headless)
    {
        using var launch = GameLaunch.Create(options, Console.Error);
        using var output = Console.OpenStandardOutput();
        HeadlessRun.Run(launch.World, options, output);
        return HeadlessRun.ExitCodeFor(launch.World, Console.Error);
    }
    WindowedRun.RequireDisplay();
    // The sprites parse and the content loads on worker threads while the window opens.
    var spritesLoading = SvgLibrary.BeginLoading(options.ContentRoot ?? GameContent.FindRoot(), AtlasDiskCache.ForUser(), HelperProgram.OfThisProgram());
    var launching = Task.Run(() => GameLaunch.Create(options, Console.Error));
    try
    {
        return WindowedRun.Run(WorldOf(launching), options, spritesLoading);
    }
    finally
    {
        if (launching.IsCompletedSuccessfully)
        {
            launching.Result.Dispose();
        }
    }
}
catch (CommandLineException exception)
{
    Console.Error.WriteLine($"Splotch: {exception.Message}");
    Console.Error.WriteLine(CommandLine.Usage);
    return 64;
}
catch (InputScriptException exception)
{
    // A script line that only fails once the scene runs, such as a tap on a name several objects share.
    Console.Error.WriteLine($"Splotch: {exception.Message}");
    return 64;
}
catch (NoDisplayException exception)
{
    Console.Error.WriteLine($"Splotch: {exception.Message}");
    return 69;
}
catch (StoreUnavailableException exception)
{
    Console.Error.WriteLine($"Splotch: {exception.Message}");
    WindowedRun.ShowStartFailure(args, exception.Message);
    return 73;
}
catch (DirectoryNotFoundException exception)
{
    Console.Error.WriteLine($"Splotch: {exception.Message}");
    return 66;
}
catch (ContentException exception)
{
    Console.Error.WriteLine($"Splotch: the content has errors and cannot be played:");
    foreach (var error in exception.Errors)
    {
        Console.Error.WriteLine("  " + error);
    }
    return 65;
}
catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
{
    // A file the run reads or writes failed (a full disk, a folder where a file should be): one line, no trace.
    Console.Error.WriteLine($"Splotch: {exception.Message}");
    return 74;
}

// Awaiting keeps a failed launch's own exception (ContentException, StoreUnavailableException) for the handlers above.
static async Task<Splotch.Engine.Runtime.World> WorldOf(Task<GameLaunch> launching) => (await launching.ConfigureAwait(false)).World;
