using System.Collections.Concurrent;
using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing;

namespace Loft.Game.Arena.Replay;

/// <summary>
/// Writes captured frames as an animated GIF, <see cref="Width"/> pixels wide at
/// <see cref="FramesPerSecond"/>, looping, on a worker thread: frames are handed over as they are
/// captured (<see cref="Add"/>), scaled down and quantised there, and the file is written (to a
/// temporary name, then moved into place) once <see cref="Finish"/> is called. The main thread
/// never waits: it asks for the next frame only while <see cref="Pending"/> is small, which also
/// bounds the memory the captures take.
/// </summary>
public sealed class ReplayGif : IDisposable
{
    public const int Width = 640;
    public const int FramesPerSecond = 20;

    /// <summary>Most frames a GIF takes (twelve seconds); a longer replay is cut there.</summary>
    public const int MaxFrames = 12 * FramesPerSecond;

    /// <summary>Captured frames waiting for the worker beyond which no more should be asked for.</summary>
    public const int MaxPending = 6;

    readonly BlockingCollection<(int Width, int Height, byte[] Rgba)> queue = new();
    readonly CancellationTokenSource cancel = new();
    readonly Task<string?> work;
    int encoded;

    public ReplayGif(string path, int frames)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frames);
        Path = path;
        Frames = System.Math.Min(frames, MaxFrames);
        work = Task.Run(Encode);
    }

    public string Path { get; }

    /// <summary>loft-replay-YYYYMMDD-HHMMSS.gif in <paramref name="folder"/>; a second one in the same second gets "-2", "-3"...</summary>
    public static string NewPath(string folder, DateTime now)
    {
        var stem = "loft-replay-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = System.IO.Path.Combine(folder, stem + ".gif");
        for (var n = 2; File.Exists(path) || File.Exists(path + ".part"); n++)
            path = System.IO.Path.Combine(folder, $"{stem}-{n}.gif");
        return path;
    }

    /// <summary>Frames the GIF will have.</summary>
    public int Frames { get; }

    /// <summary>Frames handed over and not yet encoded.</summary>
    public int Pending => queue.Count;

    public int Encoded => Volatile.Read(ref encoded);

    /// <summary>True once the file is written or the writing failed (<see cref="Failure"/>).</summary>
    public bool IsDone => work.IsCompleted;

    /// <summary>Why the file was not written, once <see cref="IsDone"/>; null when it was.</summary>
    public string? Failure => work.IsCompleted ? work.Result : null;

    /// <summary>Hands over one captured frame (RGBA, rows from the top); frames past <see cref="Frames"/> are dropped.</summary>
    public void Add(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (!queue.IsAddingCompleted && width > 0 && height > 0 && rgba.Length == width * height * 4)
            queue.Add((width, height, rgba));
    }

    /// <summary>No more frames: the worker writes the file.</summary>
    public void Finish()
    {
        if (!queue.IsAddingCompleted)
            queue.CompleteAdding();
    }

    /// <summary>Stops the worker; nothing is written.</summary>
    public void Cancel()
    {
        cancel.Cancel();
        Finish();
    }

    string? Encode()
    {
        Image<Rgba32>? gif = null;
        var temporary = Path + ".part";
        try
        {
            foreach (var (width, height, rgba) in queue.GetConsumingEnumerable(cancel.Token))
            {
                if (Encoded >= Frames)
                    continue;
                using var frame = Image.LoadPixelData<Rgba32>(rgba, width, height);
                frame.Mutate(x => x.Resize(Width, System.Math.Max(1, (int)System.Math.Round(height * (double)Width / width))));
                if (gif is null)
                    gif = frame.Clone();
                else if (frame.Height == gif.Height)
                    gif.Frames.AddFrame(frame.Frames.RootFrame);
                else
                    continue;
                gif.Frames[^1].Metadata.GetGifMetadata().FrameDelay = 100 / FramesPerSecond;
                Interlocked.Increment(ref encoded);
            }
            if (gif is null)
                return "no frame was captured";
            gif.Metadata.GetGifMetadata().RepeatCount = 0;
            var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            gif.SaveAsGif(temporary, new GifEncoder { ColorTableMode = GifColorTableMode.Local });
            File.Move(temporary, Path, overwrite: false);
            return null;
        }
        catch (OperationCanceledException)
        {
            return "cancelled";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or ImageProcessingException)
        {
            return e.Message;
        }
        finally
        {
            gif?.Dispose();
            try
            {
                File.Delete(temporary);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    public void Dispose()
    {
        Cancel();
        try
        {
            work.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        queue.Dispose();
        cancel.Dispose();
    }
}
