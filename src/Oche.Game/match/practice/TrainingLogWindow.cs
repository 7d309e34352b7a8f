using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Oche.Engine.UI;
using Oche.Game.Player;
using Oche.Game.Shell;

namespace Oche.Game.Match;

/// <summary>The drill history: the last attempts at one drill as a small chart of values (points) and dart counts (bars).</summary>
public sealed class TrainingLogWindow : Component
{
    public TrainingLogNode? nodeBase;
    public float nodeSpan = 35f;
    public float maxY = 200f;
    public float minY = 10f;
    public readonly List<TrainingLogNode> nodeList = new();
    public LocalizationText? titleLocalization;
    public LocalizationText? valueLocalization;
    public Window? window;

    public void Open(PracticeSelectManager.MstTraining mstTraining)
    {
        var counts = SaveData.LoadTrainingLog(mstTraining.id);
        var values = counts.Select(c => mstTraining.GetValue(c)).ToList();
        int n = counts.Count;
        if (nodeBase != null && n > 0)
        {
            float vmax = values.Max(), vmin = values.Min();
            int cmax = counts.Max(), cmin = counts.Min();
            float f = vmax == vmin ? 0f : vmin;
            float g = cmax == cmin ? 0f : cmin;
            nodeBase.gameObject.SetActive(true);
            float previous = 0f;
            for (int i = 0; i < n; i++)
            {
                if (i >= nodeList.Count)
                {
                    var copy = Oche.Engine.Object.Instantiate(nodeBase.gameObject, nodeBase.transform.parent);
                    copy.name = "Node" + i;
                    nodeList.Add(copy.GetComponent<TrainingLogNode>()!);
                }
                var node = nodeList[i];
                float point = Blend(Ratio(values[i], f, vmax));
                float bar = Blend(Ratio(counts[i], g, cmax));
                node.Initialize(point, values[i].ToString("F1", CultureInfo.InvariantCulture), bar, counts[i].ToString(CultureInfo.InvariantCulture));
                node.Place(nodeSpan * (i - (n - 1) / 2f));
                node.gameObject.SetActive(true);
                if (i > 0) node.SetLine(previous, nodeSpan);
                previous = point;
            }
        }
        for (int i = n; i < nodeList.Count; i++) nodeList[i].gameObject.SetActive(false);
        nodeBase?.gameObject.SetActive(false);
        titleLocalization?.SetKey(mstTraining.shortTitle);
        valueLocalization?.SetKey(mstTraining.GetValueTextKey());
        if (window != null) window.openFlag = true;
    }

    public void Close()
    {
        if (window != null) window.openFlag = false;
    }

    /// <summary>Where t falls between the lowest and the highest; all values 0 (0 ÷ 0) stand at the bottom.</summary>
    private static float Ratio(float v, float low, float high)
    {
        float span = high - low;
        if (span <= 0f) return 0f;
        return Math.Clamp((v - low) / span, 0f, 1f);
    }

    private float Blend(float t) => minY + (maxY - minY) * t;
}

/// <summary>One attempt in the drill chart: a point for the value, a bar for the dart count and a segment to the previous point.</summary>
public sealed class TrainingLogNode : Component
{
    public RectTransform? pointObject;
    public Text? pointText;
    public RectTransform? gaugeObject;
    public Text? gaugeText;
    /// <summary>The segment: a row of dots, spread from the previous point to this one (the UI kit draws no turned images).</summary>
    public RectTransform? line;

    public float PointHeight { get; private set; }

    public void Initialize(float pointHeight, string pointString, float gaugeHeight, string gaugeString)
    {
        PointHeight = pointHeight;
        if (pointObject != null) pointObject.anchoredPosition = new Vector2(0f, pointHeight);
        if (pointText != null) pointText.text = pointString;
        if (gaugeObject != null) gaugeObject.sizeDelta = new Vector2(gaugeObject.sizeDelta.X, gaugeHeight);
        if (gaugeText != null) gaugeText.text = gaugeString;
        line?.gameObject.SetActive(false);
    }

    public void Place(float x)
    {
        var rt = gameObject.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition = new Vector2(x, 0f);
    }

    /// <summary>Joins this point to the previous one, <paramref name="span"/> to the left at <paramref name="previousHeight"/>.</summary>
    public void SetLine(float previousHeight, float span)
    {
        if (line == null) return;
        line.gameObject.SetActive(true);
        var p = new Vector2(-span, previousHeight);
        var q = new Vector2(0f, PointHeight);
        var mid = (p + q) / 2f;
        line.anchoredPosition = new Vector2(-span / 2f, mid.Y);
        line.sizeDelta = new Vector2(span, MathF.Abs(q.Y - p.Y) + 4f);
        int count = line.transform.Children.Count;
        for (int i = 0; i < count; i++)
        {
            // Dots from P to Q in the segment's own frame (its centre is the midpoint).
            float t = (i + 1f) / (count + 1f);
            var at = Vector2.Lerp(p, q, t) - mid;
            var dot = line.transform.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (dot != null) dot.anchoredPosition = at;
        }
    }
}
