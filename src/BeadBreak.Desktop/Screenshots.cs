using System.Globalization;
using BeadBreak.Platform;
using Raylib_cs;

namespace BeadBreak.Desktop;

/// <summary>
/// The game's own screenshot key: every press writes the frame as a dated PNG into <c>screenshots/</c> in the data
/// folder. The picture is read back on the main thread; encoding and writing it run on a worker, so play does not stall.
/// </summary>
public sealed class Screenshots
{
    public const string FolderName = "screenshots";

    private readonly string folder;
    private readonly Log log;
    private int pending;
    private string lastName = "";
    private int sameSecond;

    public Screenshots(string dataDirectory, Log log)
    {
        folder = Path.Combine(dataDirectory, FolderName);
        this.log = log;
    }

    /// <summary>Shots still being written.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>The file name of a shot taken at <paramref name="when"/>; shots within one second get -2, -3 and so on.</summary>
    public string NextName(DateTime when)
    {
        string name = "beadbreak-" + when.ToString("yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture);
        if (name == lastName) sameSecond++;
        else
        {
            lastName = name;
            sameSecond = 1;
        }
        return (sameSecond == 1 ? name : name + "-" + sameSecond.ToString(CultureInfo.InvariantCulture)) + ".png";
    }

    /// <summary>Hands a captured frame to a worker that writes it; the image is released there.</summary>
    public void Save(Image image)
    {
        string path = Path.Combine(folder, NextName(DateTime.Now));
        Interlocked.Increment(ref pending);
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            try
            {
                Directory.CreateDirectory(folder);
                if (Raylib.ExportImage(image, path)) log.Info($"Screenshot written to {path}");
                else log.Warning($"The screenshot {path} could not be written.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The screenshot {path} could not be written: {e.Message}");
            }
            finally
            {
                Raylib.UnloadImage(image);
                Interlocked.Decrement(ref pending);
            }
        }, null);
    }

    /// <summary>Waits (a little) for shots still being written, before the program ends.</summary>
    public void Finish()
    {
        for (int i = 0; i < 200 && Pending > 0; i++) Thread.Sleep(10);
    }
}
