using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Match;

public partial class PracticeSelectManager
{
    /// <summary>The entry template (scene), cloned for every practice game and released drill.</summary>
    public PracticeSelectNode? nodeBase;
    public Transform? practiceContent;
    public Transform? trainingContent;
    /// <summary>The drill history window; none until the records screens exist.</summary>
    public Action<MstTraining>? openTrainingLog;

    public readonly List<PracticeSelectNode> nodes = new();

    protected override void Start()
    {
        if (nodeBase == null) { Debug.LogError("The practice list has no entry template"); return; }
        nodeBase.gameObject.SetActive(true);
        nodes.Add(Create(practiceContent).InitializePractice(Mode.Practice, (int)GameType.Game301));
        nodes.Add(Create(practiceContent).InitializePractice(Mode.Practice, (int)GameType.CountUp));
        foreach (var row in MstTrainingList)
        {
            if (row.release > 0 && SaveData.LoadTrainingLog(row.release).Count == 0) continue;
            nodes.Add(Create(trainingContent).InitializeTraining(Mode.Training, row.id, row));
        }
        nodeBase.gameObject.SetActive(false);
    }

    private PracticeSelectNode Create(Transform? parent)
    {
        var copy = Oche.Engine.Object.Instantiate(nodeBase!.gameObject, parent ?? nodeBase.transform.parent);
        copy.name = "Node";
        copy.SetActive(true);
        return copy.GetComponent<PracticeSelectNode>()!;
    }

    public void OpenLog(int trainingId)
    {
        var row = GetMstTraining(trainingId);
        if (row == null) return;
        if (openTrainingLog != null) openTrainingLog(row);
        else Debug.Log($"No drill history window for drill {trainingId}");
    }
}

/// <summary>One entry of the practice list: its icon, title and goal, a play button and, for drills with a history, a history button.</summary>
public sealed class PracticeSelectNode : Component
{
    public Text? titleText;
    /// <summary>The goal line under the title, by the text key "ps_goal_" + the entry's object name.</summary>
    public Text? goalText;
    /// <summary>Holds one picture per entry, named like the entry; the entry shows its own and hides the rest.</summary>
    public Transform? iconRoot;
    public Button? playButton;
    public GameObject? logButton;
    public PracticeSelectManager? manager;

    public PracticeSelectManager.Mode mode { get; private set; }
    public int id { get; private set; }

    public PracticeSelectNode InitializePractice(PracticeSelectManager.Mode mode, int id)
    {
        this.mode = mode;
        this.id = id;
        if (titleText != null) titleText.text = Oche.Game.Shell.PlayerTexts.GameName((GameType)id);
        logButton?.SetActive(false);
        gameObject.name = "Practice" + id;
        Present();
        return this;
    }

    public PracticeSelectNode InitializeTraining(PracticeSelectManager.Mode mode, int id, PracticeSelectManager.MstTraining row)
    {
        this.mode = mode;
        this.id = id;
        if (titleText != null) titleText.text = row.GetTitle();
        logButton?.SetActive(SaveData.LoadTrainingLog(id).Count > 0);
        gameObject.name = "Training" + id;
        Present();
        return this;
    }

    private void Present()
    {
        if (goalText != null) ScreenBuilder.Localize(goalText, "ps_goal_" + gameObject.name);
        if (iconRoot != null)
            foreach (var icon in iconRoot.Children)
                icon.gameObject.SetActive(icon.gameObject.name == gameObject.name);
    }

    public void ClickPlay()
    {
        GameManager.gameMode = mode == PracticeSelectManager.Mode.Practice ? GameManager.GameMode.Practice : GameManager.GameMode.Training;
        GameManager.typeId = id;
        GameManager.isTutorial = false;
        SceneChange.FadeInOut(Scenes.GameSetup.Game);
    }

    public void ClickLog() => manager?.OpenLog(id);
}
