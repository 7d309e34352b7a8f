/*
 * Builds award banners and animates them while they are shown. Build assembles the pieces for a
 * tier, hands the parts that move to an AwardMoment on the banner and returns the banner hidden.
 * Activating it runs OnEnable, which resets the age and plays the tier's sound; Update then
 * advances the age and Apply works out scale, shake, flash and sparkles from that age alone.
 * ShowWith switches the flash with the banner, because the flash is a sibling and not a child.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Match;

/// <summary>
/// Bust has no arm of its own in most of the switches below: it falls to the default, which gives
/// it no landing scale and the same height and text size as Nod.
/// </summary>
public enum AwardTier { Nod, Cheer, Event, Bust }

/// <summary>
/// How an award banner plays: it lands (scaled down from large, more for a bigger award), an event flashes the
/// screen and throws sparkles, a bust shakes; each tier has its sound.
/// </summary>
public sealed class AwardMoment : Component
{
    public AwardTier tier;
    public Image? flash;
    public Transform?[] sparkles = Array.Empty<Transform?>();
    private float _age;
    /// <summary>
    /// Resting position, taken at the first enable only. Apply overwrites localPosition each frame,
    /// so reading it again after a banner was hidden in mid-shake would make the offset permanent.
    /// </summary>
    private Vector3 _home;
    private bool _homeSet;

    protected override void OnEnable()
    {
        _age = 0f;
        if (!_homeSet) { _home = transform.localPosition; _homeSet = true; }
        SoundManager.PlaySe(tier switch { AwardTier.Event => "award_big", AwardTier.Bust => "te", _ => "award_nod" }, false);
        Apply();
    }

    protected override void Update()
    {
        // Unscaled time keeps the banner moving when the game's time scale is slowed or zero.
        _age += Time.unscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        float land = tier switch { AwardTier.Event => 0.9f, AwardTier.Cheer => 0.45f, AwardTier.Nod => 0.2f, _ => 0f };
        // k runs from 1 to 0 in 0.22 s and is squared below, so the banner shrinks fast and then
        // settles. An event starts at 1.9 times its size, is at 1.225 after 0.11 s and stays at 1
        // from 0.22 s on.
        float k = MathF.Max(0f, 1f - _age / 0.22f);
        float s = 1f + land * k * k;
        transform.localScale = new Vector3(s, s, 1f);
        // The swing starts at up to 10 units and narrows evenly to nothing at 0.4 s; at 0.2 s it
        // is at most 5.
        float shake = tier == AwardTier.Bust && _age < 0.4f ? MathF.Sin(_age * 70f) * 10f * (1f - _age / 0.4f) : 0f;
        transform.localPosition = _home + new Vector3(shake, 0, 0);
        // Starts at 0.45 and reaches zero after 0.375 s; the clamp holds it there.
        if (flash != null) flash.color = flash.color.WithAlpha(MathF.Max(0f, 0.45f - _age * 1.2f));
        for (int i = 0; i < sparkles.Length; i++)
        {
            var sp = sparkles[i];
            if (sp == null) continue;
            // Sparkles fly out from the banner's ends and fade.
            float dir = i % 2 == 0 ? -1f : 1f;
            float t = MathF.Min(1f, _age / 1.2f);
            // Even indexes go left and odd ones right, and i / 2 is whole-number division giving
            // rows 0 to 2. Sparkle 4 has row 2, so it moves from (-178, 26) to (-238, 52) in 1.2
            // s.
            sp.localPosition = new Vector3(dir * (150f + 60f * t + (i / 2) * 14f), (i / 2 - 1) * 26f * (1f + t), 0);
            // Adding i puts the sparkles out of step as they pulse between 0.6 and 1.4.
            float sc = 1f + 0.4f * MathF.Sin(_age * 9f + i);
            sp.localScale = new Vector3(sc, sc, 1f);
        }
    }

    public static MatchBanner Build(Transform parent, string name, string text, Color color, float width, float y, string? key, AwardTier tier)
    {
        float h = tier switch { AwardTier.Event => 96f, AwardTier.Cheer => 70f, _ => 54f };
        int size = tier switch { AwardTier.Event => TypeSize.Display, AwardTier.Cheer => TypeSize.Banner + 4, _ => TypeSize.Heading };
        Image? flash = null;
        if (tier == AwardTier.Event)
        {
            // The flash covers the screen but sits outside the banner, so it takes no touches and does not scale.
            flash = ScreenBuilder.Decor(parent, name + "Flash", color.WithAlpha(0f), new Vector2(0.5f, 0.5f), new Vector2(450, 800), Vector2.Zero);
        }
        var go = ScreenBuilder.Node(parent, name, new Vector2(0.5f, 0.5f), new Vector2(width, h), new Vector2(0, y));
        var banner = go.AddComponent<MatchBanner>();
        var moment = go.AddComponent<AwardMoment>();
        moment.tier = tier;
        moment.flash = flash;
        var t = go.transform;
        if (tier == AwardTier.Nod)
        {
            ScreenBuilder.Decor(t, "Back", Palette.Night.WithAlpha(0.9f), new Vector2(0.5f, 0.5f), new Vector2(width, h), Vector2.Zero);
            ScreenBuilder.Decor(t, "Edge", color, new Vector2(0f, 0.5f), new Vector2(6, h), new Vector2(3, 0));
        }
        else
        {
            ScreenBuilder.Decor(t, "Back", Palette.WindowFrame, new Vector2(0.5f, 0.5f), new Vector2(width, h), Vector2.Zero);
            if (tier == AwardTier.Event)
                ScreenBuilder.Decor(t, "Glow", color.WithAlpha(0.22f), new Vector2(0.5f, 0.5f), new Vector2(width, h - 20), Vector2.Zero);
            float edge = tier == AwardTier.Event ? 7f : 5f;
            ScreenBuilder.Decor(t, "EdgeTop", color, new Vector2(0.5f, 1f), new Vector2(width, edge), new Vector2(0, -edge / 2));
            ScreenBuilder.Decor(t, "EdgeBottom", color, new Vector2(0.5f, 0f), new Vector2(width, edge), new Vector2(0, edge / 2));
        }
        // An event's band glows in its colour, so its words are in ink; a smaller award's words take the colour.
        var ink = tier != AwardTier.Event && MatchBanner.Luminance(color) >= 0.4f ? color : Palette.Ink;
        if (tier == AwardTier.Event)
        {
            ScreenBuilder.Icon(t, "StarLeft", Icons.Star, 30, new Vector2(0.5f, 0.5f), new Vector2(-185, 0), color);
            ScreenBuilder.Icon(t, "StarRight", Icons.Star, 30, new Vector2(0.5f, 0.5f), new Vector2(185, 0), color);
            var sparkles = new Transform?[6];
            for (int i = 0; i < sparkles.Length; i++)
                sparkles[i] = ScreenBuilder.Icon(t, "Sparkle" + i, Icons.Sparkles, 18, new Vector2(0.5f, 0.5f), Vector2.Zero, Palette.Gold).transform;
            moment.sparkles = sparkles;
            banner.label = ScreenBuilder.ShadowLabel(t, "Text", text, size, new Vector2(0.5f, 0.5f), Vector2.Zero, ink, new Vector2(width - 90, h - 10));
            if (key != null) ScreenBuilder.Localize(banner.label, key);
        }
        else
        {
            if (tier == AwardTier.Cheer) ScreenBuilder.Icon(t, "Star", Icons.Star, 24, new Vector2(0f, 0.5f), new Vector2(28, 0), color);
            banner.label = ScreenBuilder.Label(t, "Text", text, size, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width - 20, h - 8), color: ink, key: key);
        }
        go.SetActive(false);
        // Only an event has a flash. It is hidden here to match the banner, since ShowWith acts
        // only when the banner is switched.
        if (flash != null)
        {
            // The flash follows its banner on and off.
            var follow = go.AddComponent<ShowWith>();
            follow.target = flash.gameObject;
            flash.gameObject.SetActive(false);
        }
        return banner;
    }
}

/// <summary>Keeps another object shown exactly while this one is.</summary>
public sealed class ShowWith : Component
{
    public GameObject? target;
    protected override void OnEnable() => target?.SetActive(true);
    protected override void OnDisable() => target?.SetActive(false);
}
