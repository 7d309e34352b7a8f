/*
 * Builds the ranking screen in code and wires its parts to a RankingManager. Build creates the
 * manager early, then stores in its fields the texts, objects and windows made after it; no player
 * data is loaded or written here. BuildRow and BuildRecordRow each make a single row, which is
 * handed on through a "Base" field for the list to work from. BuildProfileWindow puts a 3D dart,
 * drawn by its own camera, over a flat window. The records screen also calls BuildRecordRow, so a
 * change to that row shows on both screens.
 */
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Match;
using Oche.Game.Online;
using Oche.Game.Shell;
using Color = Oche.Engine.Color;

namespace Oche.Game.Scenes;

/// <summary>The ranking screen: the league's time left, the list of players, and a player's profile over it.</summary>
public static class RankingScene
{
    private const float HeaderHeight = ScreenBuilder.TitleBarHeight;
    /// <summary>
    /// Height of one list slot. The card in it is 6 less, 58 - 6 = 52, so neighbouring slots do not
    /// touch.
    /// </summary>
    private const float RowHeight = 58f;

    /// <summary>
    /// The manager has to exist before the title bar and the row, which both take it, and the sky
    /// comes first among the root's children so that the rest lies over it.
    /// </summary>
    public static void Build(Scene scene)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.backgroundColor = Palette.Night;
        new GameObject("EscapeManager").AddComponent<EscapeManager>().sceneName = GameSetup.Home;
        var canvas = ScreenBuilder.Canvas("Canvas");
        var root = canvas.transform;
        ScreenBuilder.Sky(root);
        // The fields are filled in further down, so code that runs while the component is being
        // added finds them unset.
        var manager = new GameObject("RankingManager").AddComponent<RankingManager>();

        ScreenBuilder.TitleBar(root, "RANKING", "lg_ranking", manager.ClickBack);

        var time = ScreenBuilder.Box(root, "TimeObject", Palette.Pill, new Vector2(0.5f, 1f), new Vector2(410, 44),
            new Vector2(0, -HeaderHeight - 36));
        ScreenBuilder.Label(time.transform, "Caption", "", 18, new Vector2(0f, 0.5f), new Vector2(110, 0), new Vector2(200, 30), TextAnchor.MiddleLeft, Palette.Muted, key: "lg_time_left");
        manager.leftTimeText = ScreenBuilder.Label(time.transform, "LeftTime", "", 22, new Vector2(1f, 0.5f), new Vector2(-90, 0),
            new Vector2(160, 30), TextAnchor.MiddleRight, Palette.Gold);
        // The manager gets the whole pill as well as the text inside it, so caption and time can
        // be shown or hidden together.
        manager.timeObject = time.gameObject;

        var error = ScreenBuilder.Label(root, "ErrorObject", "", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 60), color: Palette.Muted, key: "lg_ranking_error");
        manager.errorObject = error.gameObject;

        var listTop = HeaderHeight + 70;
        var listRect = ScreenBuilder.Rect(ScreenBuilder.Node(root, "RankingList"));
        // The pivot is the middle of the top edge, so the offset places the top of the list and
        // its height runs down from there. Taking off listTop and 16 leaves a margin of 16 at the
        // foot of an 800-unit layout.
        listRect.Place(new Vector2(0.5f, 1f), new Vector2(420, 800 - listTop - 16), new Vector2(0, -listTop), new Vector2(0.5f, 1f));
        // The content starts with height 0 because the number of players is not known here; the
        // achievement list passes the height of its 22 rows instead.
        var scroll = UiFactory.ScrollView(listRect, 0, new Color(0, 0, 0, 0));
        manager.rankingNodeBase = BuildRow(scroll.content!.transform, manager);

        // The order 40 is repeated as overCanvasOrder on the dart's camera in BuildProfileWindow.
        // Change both together, or the dart and the window no longer share a level.
        var windows = ScreenBuilder.Canvas("WindowCanvas", 40).transform;
        manager.profileWindow = BuildProfileWindow(windows);
        manager.offlineWindow = LeagueUi.Notice(windows, "OfflineWindow", "t7", new Vector2(380, 240));
        manager.loadingWindow = LeagueUi.Loading(windows);
    }

    /// <summary>
    /// Makes the row kept in rankingNodeBase. The button sits on the card itself, so a tap anywhere
    /// on the row reaches node.ClickProfile, and the labels stay empty until the node is given a
    /// player.
    /// </summary>
    private static RankingNode BuildRow(Transform content, RankingManager manager)
    {
        // The middle of the first slot is at -58 / 2 = -29, which leaves the 52-high card 3 units
        // free above and below.
        var row = ScreenBuilder.Box(content, "RankingNode", Palette.Card.WithAlpha(0.92f), new Vector2(0.5f, 1f), new Vector2(410, RowHeight - 6),
            new Vector2(0, -RowHeight / 2));
        var t = row.transform;
        var node = row.gameObject.AddComponent<RankingNode>();
        node.rankingManager = manager;
        var b = row.gameObject.AddComponent<Button>();
        b.targetGraphic = row;
        b.onClick.AddListener(node.ClickProfile);
        ScreenBuilder.WithSound(b);
        node.rankText = ScreenBuilder.Label(t, "Rank", "", 22, new Vector2(0f, 0.5f), new Vector2(44, 0), new Vector2(76, 30),
            color: Palette.Gold);
        node.nameText = ScreenBuilder.Label(t, "Name", "", 22, new Vector2(0f, 0.5f), new Vector2(200, 4), new Vector2(220, 30), TextAnchor.MiddleLeft);
        node.skillText = ScreenBuilder.Label(t, "Skill", "", 12, new Vector2(0f, 0.5f), new Vector2(200, -17), new Vector2(220, 16), TextAnchor.MiddleLeft, Palette.Muted);
        // A recorded player (one that plays from its logs) is tagged beside its figures.
        var tag = ScreenBuilder.Decor(t, "RecordedTag", Palette.Cyan.WithAlpha(0.18f), new Vector2(1f, 0.5f), new Vector2(66, 18), new Vector2(-162, -14));
        ScreenBuilder.Icon(tag.transform, "Icon", Icons.History, 11, new Vector2(0f, 0.5f), new Vector2(10, 0), Palette.Cyan);
        ScreenBuilder.Label(tag.transform, "Text", "", 11, new Vector2(0.5f, 0.5f), new Vector2(7, 0), new Vector2(50, 16), color: Palette.Cyan, key: "rank_recorded");
        node.recordedTag = tag.gameObject;
        // Hidden from the start, so a row carries the tag only after something turns recordedTag
        // on.
        tag.gameObject.SetActive(false);
        ScreenBuilder.Icon(t, "TrophyIcon", Icons.Trophy, 20, new Vector2(1f, 0.5f), new Vector2(-100, 0), Palette.Gold);
        node.trophyText = ScreenBuilder.Label(t, "Trophy", "", 22, new Vector2(1f, 0.5f), new Vector2(-44, 0), new Vector2(80, 30),
            TextAnchor.MiddleRight);
        return node;
    }

    /// <summary>The profile: name, rank, position and trophies at the top, the player's dart, then one row per figure.</summary>
    public static ProfileWindow BuildProfileWindow(Transform windows)
    {
        // The frame f is the parent of the contents, while w is the window component that
        // ProfileWindow keeps and shares an object with.
        var w = ScreenBuilder.Window(windows, "ProfileWindow", new Vector2(420, 740), out var f, true);
        var profile = w.gameObject.AddComponent<ProfileWindow>();
        profile.window = w;
        ScreenBuilder.Label(f, "Caption", "", 18, new Vector2(0.5f, 1f), new Vector2(0, -26), new Vector2(300, 26), color: Palette.Muted, key: "t68");
        profile.nameText = ScreenBuilder.ShadowLabel(f, "Name", "", 30, new Vector2(0.5f, 1f), new Vector2(0, -62), Palette.Ink, new Vector2(380, 42));
        // The position and the trophies head the window; the rank is one of the figures below (shown once).
        Figure(f, "Ranking", "t67", new Vector2(-90, -112), out profile.rankingText);
        Figure(f, "Rank", "lg_rank", new Vector2(0, -112), out profile.rankText);
        // The rank figure is built and then hidden, not left out, so that profile.rankText still
        // refers to a real label. The lookup relies on Figure naming its caption name + "Caption"
        // under the same parent as the value; another name there would make Find return null and
        // this line throw.
        profile.rankText!.transform.parent!.Find("RankCaption")!.gameObject.SetActive(false);
        profile.rankText.gameObject.SetActive(false);
        Figure(f, "Trophy", "t15", new Vector2(90, -112), out profile.trophyText);
        ScreenBuilder.Icon(f, "TrophyIcon", Icons.Trophy, 22, new Vector2(0.5f, 1f), new Vector2(44, -140), Palette.Gold);

        // The player's dart, rendered and turning slowly in a band of the window (its own camera draws it over the
        // window's canvas); the four parts' pictures are no longer needed.
        var band = ScreenBuilder.Card(f, "DartBand", new Vector2(0.5f, 1f), new Vector2(340, 74), new Vector2(0, -212), Palette.Card, shadow: false);
        DartShowcase.Lights(fill: true);
        var stage = DartShowcase.Build("ProfileDart", new Vector3(0f, 0f, 90f), new[] { new DartShowcase.Pose(Vector3.Zero, Vector3.Zero, 30f) },
            5.5f, new Vector3(0, 0, 5.8f), Palette.Sunken);
        // Moves the stage 4000 units along x, away from 3D objects near the origin.
        stage.root.transform.localPosition = new Vector3(-4000f, 0, 0);
        // Clearing only depth keeps the window's pixels behind the dart; clearing colour as well
        // would paint over them.
        stage.camera.clearFlags = CameraClearFlags.Depth;
        // The mask has one bit set, so this camera draws that single layer. A layer number of 3,
        // for example, would give 1 << 3 = 8.
        stage.camera.cullingMask = 1 << ProfileDartView.Layer;
        stage.camera.overCanvasOrder = 40;
        // Off until the view turns it on, so no dart is drawn while the profile has not been
        // opened.
        stage.camera.enabled = false;
        var view = stage.root.AddComponent<ProfileDartView>(); // always active: it also turns the camera off once the window closes
        view.viewCamera = stage.camera;
        // The band's rectangle tells the view where in the window the dart belongs.
        view.frame = ScreenBuilder.Rect(band.gameObject);
        view.stage = stage.root.transform;
        // One pose was passed to Build, so index 0 is the dart to show.
        profile.dartModel = stage.models[0];

        var list = ScreenBuilder.Node(f, "Records");
        // Placed by its top edge, 262 below the top of the window. The height of 420 holds ten
        // record rows of 42.
        ScreenBuilder.Rect(list).Place(new Vector2(0.5f, 1f), new Vector2(380, 420), new Vector2(0, -262), new Vector2(0.5f, 1f));
        profile.recordNodeBase = BuildRecordRow(list.transform);
        ScreenBuilder.Button(f, "CloseButton", "", new Vector2(0.5f, 0f), new Vector2(180, 50), new Vector2(0, 40), profile.ClickClose, Palette.Raised, TypeSize.Body + 2, "t5");
        PlayerFiguresWindow.AttachTo(profile, f, windows);
        return profile;
    }

    /// <summary>
    /// Adds a caption at the given point and its value 28 units below, both measured from the
    /// middle of the frame's top edge. The value is handed back for the caller to keep; the caption
    /// can only be found again by name.
    /// </summary>
    private static void Figure(Transform f, string name, string key, Vector2 at, out Text? value)
    {
        ScreenBuilder.Label(f, name + "Caption", "", 15, new Vector2(0.5f, 1f), at, new Vector2(124, 22), color: Palette.Muted, key: key);
        value = ScreenBuilder.Label(f, name + "Value", "", 26, new Vector2(0.5f, 1f), at + new Vector2(0, -28), new Vector2(124, 34), color: Palette.Gold);
    }

    /// <summary>A labelled record row (label, value, divider), the template of the profile's and the records screen's lists.</summary>
    internal static RecordNode BuildRecordRow(Transform list)
    {
        const float h = 42f;
        var row = ScreenBuilder.Node(list, "RecordNode");
        // This pivot is the row's centre, so -42 / 2 = -21 puts its top edge level with the top of
        // the list.
        ScreenBuilder.Rect(row).Place(new Vector2(0.5f, 1f), new Vector2(380, h), new Vector2(0, -h / 2), new Vector2(0.5f, 0.5f));
        var node = row.AddComponent<RecordNode>();
        // An icon chip, the label, and the value right-aligned in a pill of one width, so the figures stand in a column.
        ScreenBuilder.Round(row.transform, "Chip", Palette.Sunken, new Vector2(0f, 0.5f), 30, new Vector2(24, 0));
        node.icon = ScreenBuilder.Icon(row.transform, "Icon", Icons.Info, 16, new Vector2(0f, 0.5f), new Vector2(24, 0), Palette.Muted);
        var label = ScreenBuilder.Label(row.transform, "Title", "", 17, new Vector2(0f, 0.5f), new Vector2(160, 0), new Vector2(220, 30),
            TextAnchor.MiddleLeft, Palette.Ink);
        // Localize has to run before GetComponent on the next line, which picks up the
        // LocalizationText that lets the row's label be changed by key.
        ScreenBuilder.Localize(label, "t78");
        node.localizationText = label.GetComponent<LocalizationText>();
        var pill = ScreenBuilder.Decor(row.transform, "ValueBack", Palette.Sunken, new Vector2(1f, 0.5f), new Vector2(96, 30), new Vector2(-52, 0));
        node.value = ScreenBuilder.Label(pill.transform, "Value", "", 20, new Vector2(0.5f, 0.5f), new Vector2(-2, 0), new Vector2(84, 30), TextAnchor.MiddleRight,
            Palette.Gold);
        node.lineObject = ScreenBuilder.Box(row.transform, "Line", Palette.Ink.WithAlpha(0.12f), new Vector2(0.5f, 0f), new Vector2(380, 1), new Vector2(0, 0.5f)).gameObject;
        return node;
    }
}
