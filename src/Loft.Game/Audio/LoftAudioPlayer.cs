using Loft.Engine.Audio;
using Loft.Engine.Core;
using Loft.Engine.Resources;

namespace Loft.Game.Audio;

/// <summary>
/// The one place the game plays sound through. Loads every clip of the "Sounds" resource folder
/// by name when created and plays only clips found there: one-shots on a shared source, one main
/// loop, extra loops on child objects keyed by a postfix, and one delayed loop. A clip that is
/// missing (not given, or not in the folder) is reported once, however often it is asked for.
/// </summary>
public class LoftAudioPlayer : Behaviour
{
    public const string SoundsFolder = "Sounds";
    public const string LoopObjectPrefix = "LoopSoundObject_";

    /// <summary>The current host's LoftAudioPlayer (kept by the host: each host has its own).</summary>
    public static LoftAudioPlayer? Instance { get => HostSlot<LoftAudioPlayer, LoftAudioPlayer>.Value; set => HostSlot<LoftAudioPlayer, LoftAudioPlayer>.Value = value; }

    public AudioSource? oneShotSoundsSource;
    public AudioSource? loopSoundSource;
    public AudioSource[] sources = [];

    public Dictionary<string, AudioClip> sounds = new();
    public float delayedLoopPlay;
    public AudioClip? delayedLoopClip;
    public bool canStop;
    public SortedDictionary<string, SceneObject> loopObjectsList = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        Instance = this;
        var clips = Assets.LoadAll<AudioClip>(SoundsFolder);
        if (clips.Length == 0)
        {
            Log.Warning("Can't find sounds in dir _assets/Resources/Sounds_!");
            return;
        }
        // One clip per name: the first one the store returns wins.
        foreach (var clip in clips)
            sounds.TryAdd(clip.Name, clip);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    protected override void Update()
    {
        if (delayedLoopPlay > 0 && canStop)
        {
            delayedLoopPlay -= Time.DeltaTime;
            if (delayedLoopPlay <= 0)
            {
                delayedLoopPlay = 0;
                PlayLoopSound(delayedLoopClip, 0, "");
            }
        }
    }

    /// <summary>Plays the clip of that name once on the shared one-shot source; one-shots overlap.</summary>
    public void PlaySound(AudioClip? clip)
    {
        if (!Check(clip, out var found))
            return;
        oneShotSoundsSource?.PlayOneShot(found, 1f);
    }

    /// <summary>Starts a looped sound now (on the main loop source, or on a loop object for a postfix) or after a delay.</summary>
    public void PlayLoopSound(AudioClip? clip, float delay, string postfix)
    {
        if (!Check(clip, out var found))
            return;
        postfix ??= "";
        if (delay == 0)
        {
            if (postfix.Length > 0)
                CreateLoopObject(found, postfix);
            else if (loopSoundSource is not null && !loopSoundSource.IsPlaying)
            {
                loopSoundSource.Clip = found;
                loopSoundSource.Loop = true;
                loopSoundSource.Play();
            }
            return;
        }
        // A delayed loop always plays on the main source; a newer request replaces a pending one.
        delayedLoopClip = clip;
        delayedLoopPlay = delay;
        canStop = true;
    }

    void CreateLoopObject(AudioClip clip, string postfix)
    {
        // One loop object per postfix: a repeated request restarts nothing and makes no second object.
        if (loopObjectsList.ContainsKey(postfix))
            return;
        var loop = SceneObject.CreateChild(LoopObjectPrefix + postfix);
        var source = loop.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        loopObjectsList[postfix] = loop;
    }

    /// <summary>Stops the main loop (empty postfix, also cancelling a pending delayed loop) or removes one loop object.</summary>
    public void StopLoopSound(string postfix)
    {
        if (string.IsNullOrEmpty(postfix))
        {
            if (loopSoundSource is not null)
            {
                loopSoundSource.Stop();
                loopSoundSource.Loop = false;
                loopSoundSource.Clip = null;
            }
            if (canStop)
                StopDelayedSound();
            return;
        }
        if (loopObjectsList.Remove(postfix, out var loop))
            Destroy(loop);
    }

    public void StopDelayedSound()
    {
        if (!canStop)
            return;
        delayedLoopClip = null;
        canStop = false;
        delayedLoopPlay = 0;
    }

    public void MuteSounds(bool flag)
    {
        foreach (var s in sources)
            if (s is not null)
                s.Mute = flag;
    }

    public void SetLoopPitch(float value)
    {
        if (loopSoundSource is not null)
            loopSoundSource.Pitch = value;
    }

    public void SetLoopVolume(float value)
    {
        if (loopSoundSource is not null)
            loopSoundSource.Volume = value;
        foreach (var loop in loopObjectsList.Values)
        {
            var source = loop.IsAlive() ? loop.GetComponent<AudioSource>() : null;
            if (source is not null)
                source.Volume = value;
        }
    }

    // A gun without its sound asks for it on every shot: each missing clip is reported once.
    [NonSerialized] readonly HashSet<string> reported = new(StringComparer.Ordinal);

    bool Check(AudioClip? clip, out AudioClip found)
    {
        found = null!;
        if (clip is null)
        {
            WarnOnce("Audioclip not attached to script");
            return false;
        }
        if (!sounds.TryGetValue(clip.Name, out var hit))
        {
            WarnOnce("Can't find audioclip with name : " + clip.Name);
            return false;
        }
        found = hit;
        return true;
    }

    void WarnOnce(string message)
    {
        if (reported.Add(message))
            Log.Warning(message);
    }
}
