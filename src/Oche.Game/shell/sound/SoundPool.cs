using Oche.Engine;

namespace Oche.Game.Shell;

/// <summary>The list of music and sound-effect clips, loaded from the resources as "SoundPool". A clip is known by its name.</summary>
public sealed class SoundPool
{
    public const string ResourceName = "SoundPool";

    public List<AudioClip> _bgm = new();
    public List<AudioClip> _se = new();

    public IReadOnlyList<AudioClip> Bgm => _bgm;
    public IReadOnlyList<AudioClip> Se => _se;

    /// <summary>The game's own pool: the synthesised music and effects.</summary>
    public static SoundPool CreateDefault() => new()
    {
        _bgm = SoundSynth.Music.ToList(),
        _se = SoundSynth.Effects.ToList(),
    };

    /// <summary>Registers the default pool under <see cref="ResourceName"/>; the clips are made on first load.</summary>
    public static void Register(ResourceRegistry resources) => resources.Register(ResourceName, () => CreateDefault());
}
