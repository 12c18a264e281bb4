using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Resources;
using Orvanta.Host.Core;

namespace Orvanta.Host.Services;

/// <summary>Background music through the looping audio source that the start scene puts on the
/// host object, effects as throw-away sources at a position, clips from the built-in resources
/// cached by path, and the music and effect switches kept in the key-value store.</summary>
public class SoundManager : Manager
{
    public const string BGMKey = "Orvanta_BGM";
    public const string SEKey = "Orvanta_SE";

    // 0 not yet read, 1 on, 2 off; anything but 1 counts as off
    private const int Unread = 0;
    private const int On = 1;
    private const int Off = 2;

    private readonly Dictionary<string, EngineObject> sounds = new(StringComparer.Ordinal);
    private AudioSource? audio;
    private bool toldNoSource;
    private int canBGM;
    private int canSE;

    /// <summary>The music source; null (said once in the log) when the scene set-up gave none.</summary>
    public AudioSource? Audio
    {
        get
        {
            if (audio is null || !audio.IsAlive)
                audio = GetComponent<AudioSource>();
            if (audio is null && !toldNoSource)
            {
                toldNoSource = true;
                Log.Error($"SoundManager: no AudioSource on '{GameObject.Name}'; music stays silent");
            }
            return audio;
        }
    }

    protected override void Start() => audio = GetComponent<AudioSource>();

    /// <summary>Stores the asset under the key unless the key is taken or there is nothing to store.</summary>
    public void Add(string key, EngineObject? value)
    {
        if (value is null || sounds.ContainsKey(key))
            return;
        sounds[key] = value;
    }

    public AudioClip? Get(string key) => sounds.GetValueOrDefault(key) as AudioClip;

    /// <summary>The clip at the built-in resource path, cached on first load and served from the
    /// cache afterwards. A resource there that is not a clip is an error to the caller.</summary>
    public AudioClip? LoadAudioClip(string path)
    {
        if (Get(path) is { } cached)
            return cached;
        var clip = BuiltinResources.Load<AudioClip>(path);
        Add(path, clip);
        return clip;
    }

    public void OpenBGM(bool flag)
    {
        canBGM = flag ? On : Off;
        if (!flag && Audio is { } source)
        {
            source.Stop();
            source.Clip = null;
        }
        Preferences.Store.SetInt(BGMKey, canBGM);
    }

    public void OpenSE(bool flag)
    {
        canSE = flag ? On : Off;
        Preferences.Store.SetInt(SEKey, canSE);
    }

    public bool CanPlayBGM()
    {
        if (canBGM <= Unread)
            canBGM = Preferences.Store.GetInt(BGMKey, On);
        return canBGM == On;
    }

    public bool CanPlaySoundEffect()
    {
        if (canSE <= Unread)
            canSE = Preferences.Store.GetInt(SEKey, On);
        return canSE == On;
    }

    public void PlayBGM(AudioClip? bgm)
    {
        if (!CanPlayBGM() || Audio is not { } source)
            return;
        source.Loop = true;
        source.Clip = bgm;
        source.Play();
    }

    public void PlaySE(AudioClip? se, Vector3 position) => Play(se, position);

    public void Play(AudioClip? clip, Vector3 position)
    {
        // a missing clip was already reported where it was loaded
        if (clip is null || !CanPlaySoundEffect())
            return;
        AudioSource.PlayClipAtPoint(clip, position);
    }

    /// <summary>Music by resource path, whatever the music switch says. A path that contains the
    /// current clip's name counts as the same music and leaves it playing; false stops and clears
    /// the music and sweeps memory.</summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Audio is not { } source)
            return;
        var current = source.Clip;
        var same = current is not null && name.Contains(current.Name, StringComparison.Ordinal);
        if (canPlay)
        {
            if (same)
                return;
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
            return;
        }
        source.Stop();
        source.Clip = null;
        Util.ClearMemory();
    }
}
