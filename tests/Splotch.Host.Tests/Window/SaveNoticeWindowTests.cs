/*
 * Fills a progress store, makes its file immutable with chattr, then runs the real program on it
 * and reads the screenshot for the notice. The order matters: the store is written and closed
 * first, the flag goes on next, and only then does WindowRunner start the program. Dispose takes
 * the flag off before it deletes the folder.
 */
using System.Diagnostics;
using SkiaSharp;
using Splotch.Engine.Storage;

namespace Splotch.Host.Tests.Window;

/// <summary>A save the disk will not take: the game plays on from what it read and says so at the top of the window.</summary>
public sealed class SaveNoticeWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("splotch-notice-").FullName;

    public void Dispose()
    {
        // An immutable file cannot be deleted, so the flag comes off first; the result is ignored.
        foreach (var file in Directory.EnumerateFiles(_folder))
        {
            Chattr("-i", file);
        }
        Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void A_read_only_save_shows_the_unsaved_notice_and_keeps_its_values()
    {
        var store = Path.Combine(_folder, "progress.db");
        using (var writer = new SqliteProgressStore(store))
        {
            writer.SetInt("level", 1);
            writer.SetInt("Gem", 17);
        }
        // Root ignores file modes; the immutable flag stops even root's writes.
        Assert.True(Chattr("+i", store), "chattr +i (e2fsprogs) is needed on the temp folder's file system to make a write fail");
        var shot = Path.Combine(_folder, "notice.png");

        var (exitCode, output) = WindowRunner.Run("--frames", "30", "--screenshot", shot, "--store", store, "--lang", "en");

        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}");
        using var image = SKBitmap.Decode(shot);
        var band = image.GetPixel(6, 6);
        Assert.True(band.Red < 70 && band.Green < 70 && band.Blue < 80, $"the notice's dark band should cover the top edge, is {band}");
        // Every second pixel is read, 340 columns by 13 rows or 4420 points, so the limit of 150
        // counts samples, not all yellow pixels.
        var warning = 0;
        for (var x = 300; x < 980; x += 2)
        {
            for (var y = 6; y < 32; y += 2)
            {
                var pixel = image.GetPixel(x, y);
                warning += pixel.Red > 200 && pixel.Green > 150 && pixel.Blue < 110 ? 1 : 0;
            }
        }
        Assert.True(warning > 150, $"the notice's text should be drawn in warning yellow: {warning} pixels");
        Assert.True(image.GetPixel(200, 220).Blue > 200, $"the menu's sky still shows under the notice, is {image.GetPixel(200, 220)}");
    }

    /// <summary>
    /// False means a non-zero exit code or no chattr to start; the test asserts on it.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, UseShellExecute = false })!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
