using Oche.Engine;

namespace Oche.Game.Shell;

/// <summary>
/// Plays the music and the sound effects by clip name. One looping music player ("Bgm") and one player per
/// effect clip (under "Se") live under a persistent "SoundManager" object, made on first use. Volumes and
/// mutes are stored preferences, applied when the manager starts.
/// </summary>
public sealed class SoundManager : Component
{
    // Class-wide state is kept per engine so every headless engine starts clean.
    private sealed class Shared
    {
        public SoundPool? pool;
        public SoundManager? instance;
    }

    private static Shared State => EngineHost.Current.Service(static _ => new Shared());

    private AudioSource? _bgmSource;
    private GameObject? _seParent;
    private List<AudioSource>? _seSources;

    /// <summary>The loaded "SoundPool" (an empty pool when the resource is missing).</summary>
    public static SoundPool _soundPool
    {
        get
        {
            var s = State;
            if (s.pool == null)
            {
                s.pool = Resources.Load<SoundPool>(SoundPool.ResourceName);
                if (s.pool == null)
                {
                    Debug.LogError("SoundPool resource is missing; no sound will play");
                    s.pool = new SoundPool();
                }
            }
            return s.pool;
        }
    }

    /// <summary>The manager in service: one already in the open scenes, or a new persistent "SoundManager" object.</summary>
    public static SoundManager _instance
    {
        get
        {
            var s = State;
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            var found = GameObject.FindObjectOfType<SoundManager>(includeInactive: true);
            if (found != null) { found.Claim(); return found; }
            var go = new GameObject("SoundManager");
            // Awake claims the instance and restores the stored settings.
            return go.AddComponent<SoundManager>();
        }
    }

    protected override void Awake()
    {
        var s = State;
        if (s.instance != null && !s.instance.IsDestroyed && s.instance != this) return;
        Claim();
        Volume.Initialize();
        Mute.Initialize();
    }

    private void Claim()
    {
        var s = State;
        if (s.instance == this) return;
        s.instance = this;
        DontDestroyOnLoad(gameObject);
    }

    private AudioSource BgmSource
    {
        get
        {
            if (_bgmSource != null && !_bgmSource.IsDestroyed) return _bgmSource;
            var go = new GameObject("Bgm");
            go.transform.SetParent(transform, false);
            _bgmSource = go.AddComponent<AudioSource>();
            _bgmSource.loop = true;
            _bgmSource.playOnAwake = false;
            return _bgmSource;
        }
    }

    private List<AudioSource> SeList
    {
        get
        {
            if (_seSources != null) return _seSources;
            _seParent = new GameObject("Se");
            _seParent.transform.SetParent(transform, false);
            _seSources = new List<AudioSource>();
            foreach (var clip in _soundPool.Se)
            {
                var go = new GameObject(clip.name);
                go.transform.SetParent(_seParent.transform, false);
                var src = go.AddComponent<AudioSource>();
                src.playOnAwake = false;
                src.loop = false;
                src.clip = clip;
                _seSources.Add(src);
            }
            return _seSources;
        }
    }

    /// <summary>The effect players, one per effect clip of the pool, in the pool's order.</summary>
    public static IReadOnlyList<AudioSource> SeSources => _instance.SeList;

    /// <summary>The music player (looping, made on first use).</summary>
    public static AudioSource BgmPlayer => _instance.BgmSource;

    /// <summary>Re-applies the stored volumes and mutes.</summary>
    public static void Initialize()
    {
        Volume.Initialize();
        Mute.Initialize();
    }

    /// <summary>Plays a music clip by name at volume 1; the clip already playing goes on without a restart.</summary>
    public static void PlayBgm(string name)
    {
        Volume.Bgm = 1f;
        var player = _instance.BgmSource;
        if (player.clip != null && player.clip.name == name) return;
        var clip = _soundPool.Bgm.FirstOrDefault(c => c.name == name);
        if (clip == null) return;
        player.Stop();
        player.clip = clip;
        player.Play();
    }

    /// <summary>Plays an effect by name over whatever it already plays; a name the pool lacks plays nothing.</summary>
    public static void PlaySe(string name, bool loop)
    {
        var src = _instance.SeList.FirstOrDefault(s => s.clip != null && s.clip.name == name);
        if (src == null) return;
        src.loop = loop;
        // A looping effect needs the player's own voice; a one-shot overlaps the ones still sounding.
        if (loop) src.Play(); else src.PlayOneShot(src.clip);
    }

    public static void StopBgm() => _instance.BgmSource.Stop();

    public static void StopSe()
    {
        foreach (var s in _instance.SeList) s.Stop();
    }

    public static void StopSe(string name)
    {
        _instance.SeList.FirstOrDefault(s => s.clip != null && s.clip.name == name)?.Stop();
    }

    /// <summary>Music and effect volumes (0..1), stored under "SoundManager.Volume.BgmKey" / "SeKey".</summary>
    public static class Volume
    {
        public const string BgmKey = "SoundManager.Volume.BgmKey";
        public const string SeKey = "SoundManager.Volume.SeKey";

        public static float Bgm
        {
            get => PlayerPrefs.GetFloat(BgmKey, 1f);
            set
            {
                _instance.BgmSource.volume = value;
                PlayerPrefs.SetFloat(BgmKey, value);
                PlayerPrefs.Save();
            }
        }

        public static float Se
        {
            get => PlayerPrefs.GetFloat(SeKey, 1f);
            set
            {
                foreach (var s in _instance.SeList) s.volume = value;
                PlayerPrefs.SetFloat(SeKey, value);
                PlayerPrefs.Save();
            }
        }

        public static void Initialize()
        {
            Bgm = Bgm;
            Se = Se;
        }
    }

    /// <summary>Music and effect mutes, stored as 1/0 under "SoundManager.Mute.BgmKey" / "SeKey".</summary>
    public static class Mute
    {
        public const string BgmKey = "SoundManager.Mute.BgmKey";
        public const string SeKey = "SoundManager.Mute.SeKey";

        public static bool Bgm
        {
            get => PlayerPrefs.GetInt(BgmKey, 0) == 1;
            set
            {
                _instance.BgmSource.mute = value;
                PlayerPrefs.SetInt(BgmKey, value ? 1 : 0);
                // Flushed like every other setting, so a music mute survives the app being killed.
                PlayerPrefs.Save();
            }
        }

        public static bool Se
        {
            get => PlayerPrefs.GetInt(SeKey, 0) == 1;
            set
            {
                foreach (var s in _instance.SeList) s.mute = value;
                PlayerPrefs.SetInt(SeKey, value ? 1 : 0);
                PlayerPrefs.Save();
            }
        }

        public static void Initialize()
        {
            Bgm = Bgm;
            Se = Se;
        }
    }
}

/// <summary>Plays a clip by name without code: music or effect, optionally whenever its object is enabled.</summary>
public sealed class PlaySound : Component
{
    public bool _bgm;
    public string _name = "";
    public bool _onEnable;

    protected override void OnEnable()
    {
        if (_onEnable) Play();
    }

    public void Play()
    {
        if (_bgm) SoundManager.PlayBgm(_name); else SoundManager.PlaySe(_name, false);
    }

    public void Stop()
    {
        if (_bgm) SoundManager.StopBgm(); else SoundManager.StopSe(_name);
    }
}

/// <summary>The button press sound ("bo"), bound to a control's click.</summary>
public sealed class ButtonSound : Component
{
    public const string ClipName = "bo";

    public void Play() => SoundManager.PlaySe(ClipName, false);
}
