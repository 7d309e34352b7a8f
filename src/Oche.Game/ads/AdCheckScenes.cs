using System.Collections;
using System.Numerics;
using Oche.Engine;
using Oche.Game.Scenes;
using Oche.Game.Shell;
using Zel.Ad;
using Zel.Ad.Direct;
using Color = Oche.Engine.Color;

namespace Oche.Game.Ads;

/// <summary>
/// Screens for looking at the ads alone (<c>--scene AdCheck...</c>): the home screen with its banner, a
/// result interstitial, a rewarded video and the waiting overlay, each through the real launchers and networks.
/// </summary>
public static class AdCheckScenes
{
    public const string Home = "AdCheckHome";
    public const string Interstitial = "AdCheckInterstitial";
    public const string Video = "AdCheckVideo";
    public const string Loading = "AdCheckLoading";

    public static void Register(EngineHost engine)
    {
        engine.Scenes.Register(Home, 95, s => { HomeScene.Build(s); AdSetup.Build(null); });
        engine.Scenes.Register(Interstitial, 96, _ => Backdrop("interstitial").StartShow("other"));
        engine.Scenes.Register(Video, 97, _ => Backdrop("video").StartShow("video"));
        engine.Scenes.Register(Loading, 98, _ => BuildLoading());
    }

    private static AdCheck Backdrop(string what)
    {
        var canvas = ScreenBuilder.Canvas("AdCheckCanvas");
        ScreenBuilder.Sky(canvas.transform);
        ScreenBuilder.Label(canvas.transform, "Caption", "Ad check: " + what, TypeSize.Heading, new Vector2(0.5f, 0.5f), Vector2.Zero);
        AdSetup.Build(null);
        return canvas.AddComponent<AdCheck>();
    }

    /// <summary>The waiting overlay of <see cref="AdLoading"/> with its spinner, held on screen.</summary>
    public static AdLoading BuildLoading()
    {
        var canvas = ScreenBuilder.Canvas("AdCheckCanvas");
        ScreenBuilder.Sky(canvas.transform);
        var overlay = BuildOverlay(canvas.transform);
        var loading = canvas.AddComponent<AdLoading>();
        loading.adloadingObject = overlay;
        overlay.SetActive(true);
        return loading;
    }

    /// <summary>A dimmed full screen with a stepped spinner of twelve dots and a waiting caption.</summary>
    public static GameObject BuildOverlay(Transform parent)
    {
        var dim = ScreenBuilder.Fill(parent, "AdLoadingOverlay", Palette.Overlay);
        var spinner = ScreenBuilder.Node(dim.transform, "Spinner");
        ScreenBuilder.Rect(spinner).Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(0, 20));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6f;
            var dot = ScreenBuilder.Round(spinner.transform, "Dot" + i, new Color(Palette.Ink.r, Palette.Ink.g, Palette.Ink.b, 0.15f + 0.85f * i / 11f),
                new Vector2(0.5f, 0.5f), 14, new Vector2(MathF.Cos(a) * 38f, MathF.Sin(a) * 38f));
            dot.raycastTarget = false;
        }
        ScreenBuilder.Label(dim.transform, "Caption", "", TypeSize.Body, new Vector2(0.5f, 0.5f), new Vector2(0, -60), key: "ad_loading");
        var effect = dim.gameObject.AddComponent<AdLoadingEffect>();
        effect.loadingImage = spinner;
        dim.gameObject.SetActive(false);
        return dim.gameObject;
    }
}

/// <summary>Loads one of the run's ads once the catalogue is in, and shows it when it arrives.</summary>
public sealed class AdCheck : Component
{
    public AdCheck StartShow(string which) { _which = which; return this; }

    private string _which = "";

    protected override void Start() => StartCoroutine(Show());

    private IEnumerator Show()
    {
        var setup = AdSetup.Current!;
        yield return new WaitUntil(() => AdManager.AdStatus != AdStatus.Loading);
        if (_which == "video")
        {
            yield return new WaitUntil(() => setup.video!.init);
            setup.video!.LoadAd();
            yield return new WaitUntil(() => setup.video!.adReady || !setup.video.load);
            setup.video.ShowAd(() => Debug.Log("AdCheck : reward"));
            yield break;
        }
        var l = setup.interstitials[_which];
        l.LoadAd(new List<IAdEvent>());
        yield return new WaitUntil(() => l.CurrenrtAdView is { AdStatus: AdStatus.Loaded } || DirectSdk.IsInterstitialPreloaded() || l.CurrenrtAdView is { AdStatus: AdStatus.FailedToLoad });
        l.ShowAd(new List<IAdEvent>());
    }
}
