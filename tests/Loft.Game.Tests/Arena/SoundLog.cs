using Loft.Engine.Audio;
using Loft.Engine.Core;

namespace Loft.Game.Tests.Arena;

/// <summary>Records every one-shot the audio player's source starts, by frame and clip name.</summary>
sealed class SoundLog : Behaviour
{
    public AudioSource? source;
    public readonly List<(int Frame, string Clip)> Played = new();
    long seen;

    public int Count(string clip) => Played.Count(p => p.Clip == clip);

    public string[] Names => Played.Select(p => p.Clip).ToArray();

    // Game code plays its sounds in contact hooks and updates: all before the late update.
    protected override void LateUpdate()
    {
        var started = source!.OneShotsStarted;
        var fresh = (int)(started - seen);
        seen = started;
        if (fresh <= 0)
            return;
        var clips = source.OneShotClips.ToArray();
        foreach (var clip in clips[^System.Math.Min(fresh, clips.Length)..])
            Played.Add((Time.FrameCount, clip.Name));
    }
}
