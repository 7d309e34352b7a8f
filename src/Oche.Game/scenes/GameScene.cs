using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Content;
using Oche.Game.Match;
using Oche.Game.Player;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;
using Palette = Oche.Game.Shell.Palette;

namespace Oche.Game.Scenes;

/// <summary>
/// The match scene: the board inside the dart machine, the throw camera and the effect camera, the
/// darts, the score panel, banners, pop-ups and windows, and the match controller wired to them.
/// Board-plane units (1 = 10 mm); the thrower looks along −z at the board in the plane z = 0.
/// </summary>
public static class GameScene
{
    // ---- tuning: camera and throw feel (mouse friendly) ----
    /// <summary>Throw camera distance from the board plane: the whole machine (±34 wide) fits a portrait window.</summary>
    public const float CameraDistance = 165f;
    /// <summary>Camera height: a little below the bull so the score panel at the top does not hide the board.</summary>
    public const float CameraHeight = 2.5f;
    public const float CameraFov = 40f;

    public static void Build(Scene scene) => Build<GameManager>();

    /// <summary>The match scene with the controller <typeparamref name="T"/> (the replay runs its own variant); answers the controller.</summary>
    public static T Build<T>() where T : GameManager, new()
    {
        var world = new GameObject("World");

        // Board, its decoration and the machine in the same board-plane space.
        int boardItem = UseItem(ItemType.Board), machineItem = UseItem(ItemType.Machine);
        var board = BoardModel.Build(world.transform);
        var skin = BoardSkin.ForItem(boardItem);
        skin.Apply(board.gameObject);
        BoardDecor.Build(board.gameObject, skin);
        var machine = DartMachine.Build(machineItem, world.transform);

        var sun = new GameObject("Light");
        sun.transform.SetParent(world.transform, false);
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.intensity = 1.1f;
        sun.transform.localRotation = MathUtil.FromEuler(new Vector3(-25f, 15f, 0f));
        var fill = new GameObject("FillLight");
        fill.transform.SetParent(world.transform, false);
        fill.transform.localPosition = new Vector3(0, 10, 90);
        var fl = fill.AddComponent<Light>();
        fl.type = LightType.Point; fl.intensity = 0.6f; fl.range = 400f;

        // Throw camera: straight at the board from the oche.
        var camGo = new GameObject("ThrowCamera") { tag = "MainCamera" };
        camGo.transform.localPosition = new Vector3(0, CameraHeight, CameraDistance);
        var throwCamera = camGo.AddComponent<Camera>();
        throwCamera.fieldOfView = CameraFov;
        throwCamera.nearClipPlane = 1f;
        throwCamera.farClipPlane = 2000f;
        throwCamera.backgroundColor = Palette.Backdrop;

        // Effect camera: a pivot at the last hit; its camera looks at the board from 70 units and draws over the throw camera.
        var pivot = new GameObject("EffectCameraPivot");
        var effect = pivot.AddComponent<EffectCamera>();
        var effCamGo = new GameObject("EffectCamera");
        effCamGo.transform.SetParent(pivot.transform, false);
        effCamGo.transform.localPosition = new Vector3(0, 6f, 70f);
        effCamGo.transform.localRotation = MathUtil.FromEuler(new Vector3(-5f, 0f, 0f));
        var effCam = effCamGo.AddComponent<Camera>();
        effCam.fieldOfView = 45f;
        effCam.depth = 1f;
        effCam.nearClipPlane = 1f;
        effCam.backgroundColor = throwCamera.backgroundColor;
        effCamGo.SetActive(false);
        effect.cameraObject = effCamGo;
        effect.rotateAngle = 90f;

        // Darts: two templates (turn 1, turn 2) under a parent that shares the board-plane space.
        var darts = new GameObject("Darts");
        var bases = new Dart?[2];
        for (int i = 0; i < 2; i++) bases[i] = BuildDartTemplate(darts.transform, "DartBase" + (i + 1));

        var managerGo = new GameObject("GameManager");
        var throwManager = managerGo.AddComponent<ThrowManager>();
        throwManager.throwCamera = throwCamera;
        throwManager.dartObjectBases = bases;
        // A release rising less than 0.8 % of the screen height in its last frame is a placing move, not a flick.
        // 4.5 % per frame (a quick mouse flick) is full power.
        throwManager.throwPowerRate = new Vector2(0.008f, 0.045f);
        // Dragging up half the screen from the lowest point gives the steepest launch.
        throwManager.maxAngleRate = 0.5f;
        // A sideways flick of 6 % of the width per frame gives the full drift.
        throwManager.maxMoveXRate = 0.06f;
        // The dart in hand rests in the throw area on the machine's lower panel, where a flick starts.
        throwManager.restHeightRate = 0.25f;

        var trail = managerGo.AddComponent<DartTrail>();
        trail.throwManager = throwManager;
        trail.throwCamera = throwCamera;
        trail.points = BuildTrailPoints(darts.transform, MachineSkin.ForItem(machineItem).light);
        trail.pointScreenSize = 0.02f; // a streak as thick as the swollen dart's flights: the speed shows end-on
        trail.rays = BuildTrailPoints(darts.transform, MachineSkin.ForItem(machineItem).light, 8, "TrailRay");

        var gm = managerGo.AddComponent<T>();
        gm.throwManager = throwManager;
        gm.dartBoard = board;
        gm.boardObject = board.gameObject;
        gm.machineObject = machine;
        gm.effectCamera = effect;

        BuildUi(gm);
        throwManager.weakFlick = gm.flickHint!.Show;

        if (Autoplay.Enabled && typeof(T) == typeof(GameManager)) { var bot = managerGo.AddComponent<AutoplayBot>(); bot.skill = Autoplay.Skill; bot.gameManager = gm; }
        return gm;
    }

    private static int UseItem(ItemType type)
    {
        var pool = MyPoolManager.Instance;
        int no = pool?.GetMyPoolItem(type)?.useItemNo ?? 0;
        if (no <= 0 && pool != null) no = pool.GetUseMyPoolItemNo(type);
        return no <= 0 ? 1 : no;
    }

    /// <summary>One template dart: Dart → Holder (tip turned to +y) → Model (spins about its own axis) → part slots.</summary>
    private static Dart BuildDartTemplate(Transform parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var dart = go.AddComponent<Dart>();
        var holder = new GameObject("Holder");
        holder.transform.SetParent(go.transform, false);
        // The part models hang their tip towards −y; turned over, pitch 90 then points the tip at the board.
        holder.transform.localRotation = MathUtil.FromEuler(new Vector3(0f, 0f, 180f));
        var modelGo = new GameObject("Model");
        modelGo.transform.SetParent(holder.transform, false);
        var model = modelGo.AddComponent<DartModel>();
        model.BuildSlots();
        dart.dartModel = model;

        // Flight tuning (board units, seconds). The dart travels from the launch depth to the board (−z).
        dart.modelSpinSpeed = 540f;                 // a visible, not dizzying, spin
        dart.visulaAngleLimit = new Vector2(30f, 104f); // nose well up at launch, so it shows its length as it leaves the hand; 14° down on arrival
        dart.moveYUpLimit = new Vector2(25f, 85f);  // drag height 0..1 → launch climb; a mid drag lands near the bull
        dart.gravityPower = 300f;                    // drop over a 0.3 s flight about as large as the board's radius
        dart.gravityDownLimit = 150f;
        dart.moveArea = new Vector2(CameraDistance - ThrowManager.cameraLength, 0f); // launch where the held dart hangs; board plane at 0
        dart.moveScale = new Vector2(0.6f, 1.5f);    // the held dart (at launch size) fills the throw area without covering the board; on the board a little over life size reads at this distance
        dart.flightSwell = 0.7f;                     // midway the dart reads about twice as large as it would
        dart.stuckPitch = 128f;                      // tail drooping 38°, so the barrel and shaft show below the flights
        dart.stuckYaw = 12f;                         // and turned a little outwards
        dart.speedLimit = new Vector2(-280f, -420f); // negative: towards the board; full power flies in 0.27 s
        dart.moveXLimit = 400f;                      // at the sideways limit (6 % of the width) drifts 24 units/s
        dart.topYLimit = new Vector2(4f, 10f);       // recorded and computer darts arc a little above their line
        go.SetActive(false);
        return dart;
    }

    /// <summary>The glowing points of the flight's trail: one shared unit box, an unlit material in the machine's light colour.</summary>
    private static GameObject?[] BuildTrailPoints(Transform parent, Color color, int count = 14, string name = "TrailPoint")
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color.white);
        var mesh = b.ToMesh("DartTrail.Point");
        var mat = new Material("DartTrail") { color = color, emission = color, lit = false };
        var points = new GameObject?[count];
        for (int i = 0; i < points.Length; i++)
        {
            var go = new GameObject(name + i);
            go.transform.SetParent(parent, false);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.material = mat;
            go.SetActive(false);
            points[i] = go;
        }
        return points;
    }

    // ---- UI ----

    private static void BuildUi(GameManager gm)
    {
        var worldCanvas = ScreenBuilder.Canvas("WorldCanvas", 0);
        var uiCanvas = ScreenBuilder.Canvas("UiCanvas", 20);
        var windows = ScreenBuilder.Canvas("WindowCanvas", 40);
        gm.worldCanvas = worldCanvas.transform;
        gm.uiCanvas = uiCanvas.transform;

        // Score panel along the top.
        gm.scorePanel = ScorePanel.Build(worldCanvas.transform);
        CheckoutPanel.Build(gm.scorePanel.transform, gm);

        // Menu button (top right, on the screen layer so it stays during sweeps).
        ScreenBuilder.Button(uiCanvas.transform, "MenuButton", "t40", new Vector2(1f, 1f), new Vector2(64, 36), new Vector2(-38, -176), gm.ClickMenuButton,
            Palette.PanelLight, TypeSize.Caption, "t40");

        // Round banner, turn banners, award banners; the score pop-ups, one template per side.
        gm.banners = MatchBanners.Build(uiCanvas.transform);
        gm.popUps = ScorePopUps.Build(uiCanvas.transform);

        // The throw area carries the turn; the turn's last seconds and "TIME UP" stand over it.
        ThrowArea.Build(uiCanvas.transform, gm);
        var countdown = TurnCountdown.Build(uiCanvas.transform, ScorePopUps.AwardY);
        gm.scorePanel.countdown = countdown;
        foreach (var side in new[] { gm.scorePanel.first, gm.scorePanel.second })
            if (side != null) side.countdown = countdown;

        // Light effect: a glow frame coloured by the machine, restarted by every scoring dart.
        var lightFx = ScreenBuilder.Node(worldCanvas.transform, "LightEffectObject", new Vector2(0.5f, 0.5f), new Vector2(450, 800), Vector2.Zero);
        lightFx.AddComponent<LightPulse>();
        foreach (var (n, a, s) in new[] { ("Top", new Vector2(0.5f, 1f), new Vector2(450, 10)), ("Bottom", new Vector2(0.5f, 0f), new Vector2(450, 10)),
                                          ("Left", new Vector2(0f, 0.5f), new Vector2(10, 800)), ("Right", new Vector2(1f, 0.5f), new Vector2(10, 800)) })
            ScreenBuilder.Decor(lightFx.transform, n, new Color(1, 1, 1, 0.55f), a, s, Vector2.Zero);
        gm.lightEffectObject = lightFx;

        // Tutorial hint over the lower screen.
        var tut = ScreenBuilder.Node(uiCanvas.transform, "TutorialObject", new Vector2(0.5f, 0f), new Vector2(380, 90), new Vector2(0, 140));
        ScreenBuilder.Decor(tut.transform, "Back", Palette.Scrim, new Vector2(0.5f, 0.5f), new Vector2(380, 90), Vector2.Zero);
        ScreenBuilder.Label(tut.transform, "Text", "Drag the dart and flick it up!", TypeSize.Body, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 80), color: Palette.Ink, key: "m_tutorial_flick");
        tut.SetActive(false);
        gm.tutorialObject = tut;

        // The note over the throw area when a flick stops before the release.
        gm.flickHint = FlickHint.Build(uiCanvas.transform);

        // Screen-edge alert images for the last part of the turn time.
        var alerts = new List<Image?>();
        foreach (var (n, a, s) in new[] { ("AlertTop", new Vector2(0.5f, 1f), new Vector2(450, 60)), ("AlertBottom", new Vector2(0.5f, 0f), new Vector2(450, 60)) })
        {
            var img = ScreenBuilder.Decor(uiCanvas.transform, n, new Color(1, 1, 1, 0), a, s, Vector2.Zero);
            img.gameObject.SetActive(false);
            alerts.Add(img);
        }
        gm.alertEffects = alerts.ToArray();
        gm.playerUIColor = Palette.PlayerAlert;
        gm.enemyUIColor = Palette.OpponentAlert;

        BuildWindows(gm, windows.transform);
    }

    private static void BuildWindows(GameManager gm, Transform root)
    {
        // Menu: leave, restart (outside battles), close.
        var menu = ScreenBuilder.Window(root, "MenuWindow", new Vector2(300, 260), out var menuPanel);
        ScreenBuilder.Label(menuPanel, "Caption", "MENU", 26, new Vector2(0.5f, 1f), new Vector2(0, -30), new Vector2(280, 36), color: Palette.Gold, key: "t40");
        ScreenBuilder.Button(menuPanel, "LeaveButton", "m_leave", new Vector2(0.5f, 0.5f), new Vector2(220, Spacing.Button), new Vector2(0, 24), gm.ClickLeaveButton, Palette.Accent, TypeSize.Body, "m_leave");
        gm.restartButton = ScreenBuilder.Button(menuPanel, "RestartButton", "m_restart", new Vector2(0.5f, 0.5f), new Vector2(220, Spacing.Button), new Vector2(0, -32), gm.ClickRestartButton, Palette.PanelLight, TypeSize.Body, "m_restart").gameObject;
        ScreenBuilder.Button(menuPanel, "CloseButton", "×", new Vector2(1f, 1f), new Vector2(40, 40), new Vector2(-26, -26), gm.ClickMenuButton, Palette.PanelLight, TypeSize.Heading, key: null);
        gm.menuWindow = menu;

        var confirm = ScreenBuilder.Window(root, "ConfirmWindow", new Vector2(340, 220), out var confirmPanel);
        gm.confirmText = ScreenBuilder.Label(confirmPanel, "ConfirmText", "", TypeSize.Body, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(310, 90), color: Palette.Ink);
        ScreenBuilder.Button(confirmPanel, "YesButton", "t1", new Vector2(0.5f, 0f), new Vector2(130, Spacing.Button), new Vector2(-75, 40), gm.ClickConfirmButton, Palette.Accent, TypeSize.Body, "t1");
        ScreenBuilder.Button(confirmPanel, "NoButton", "t2", new Vector2(0.5f, 0f), new Vector2(130, Spacing.Button), new Vector2(75, 40), gm.ClickCancelButton, Palette.PanelLight, TypeSize.Body, "t2");
        gm.confirmWindow = confirm;

        gm.practiceResultWindow = PracticeResultWindow.Build(root, gm.ClickRestartButton, gm.ClickPracticeExitButton);
        gm.trainingResultWindow = TrainingResultWindow.Build(root, gm.ClickRestartButton, gm.ClickPracticeExitButton);
        var computerResult = ComputerResultWindow.Build(gm.gameObject, root, string.IsNullOrEmpty(SaveData.UserName) ? "Player" : SaveData.UserName);

        // Battle and tutorial result: the result window, the loading notice and the retry window.
        // The retry sends what the match posted: the tutorial's result or the battle's.
        var tutorial = TutorialResultScreen.AddTo(new GameObject("ResultController"), root, gm.Connection);
        gm.resultWindow = tutorial.resultWindow;
        tutorial.resultWindow!.autoExit = Autoplay.Enabled && !Oche.Game.Online.LeagueLook.Is("result");
        gm.loadingWindow = tutorial.loadingWindow;
        gm.tutorialErrorWindow = tutorial.tutorialErrorWindow;
        gm.tutorialResult = tutorial;
        gm.battleResult = tutorial.GetComponent<BattleResult>();
        RematchOffer.Build(tutorial.resultWindow, gm.battleResult);

        StartDialogs.Screen("Game");
        foreach (var w in new[] { gm.practiceResult, gm.trainingResult, tutorial.resultWindow.window, computerResult.window })
            if (w != null) StartDialogs.Screen("Result", w.gameObject);
        DialogScreens.RatePrompt();
    }
}

/// <summary>Fades the machine-coloured light frame out after each restart.</summary>
public sealed class LightPulse : Component
{
    public float duration = 0.6f;
    private float _age;
    private Image[] _images = Array.Empty<Image>();

    protected override void OnEnable()
    {
        _age = 0f;
        _images = GetComponentsInChildren<Image>(true);
        Apply();
    }

    protected override void Update()
    {
        _age += Time.deltaTime;
        Apply();
        if (_age >= duration) gameObject.SetActive(false);
    }

    private void Apply()
    {
        float a = Math.Clamp(1f - _age / duration, 0f, 1f) * 0.7f;
        foreach (var i in _images) i.color = i.color.WithAlpha(a);
    }
}
