using System.Globalization;
using System.Numerics;
using Oche.Engine;
using Object = Oche.Engine.Object;

namespace Oche.Game.Match;

/// <summary>
/// One scoring area of the board. What it is worth comes from its object's name: the first
/// character gives the kind ("s" single, "d" double, "t" treble, "bi"/"bo" inner/outer bull, anything
/// else out), the last two characters the points.
/// </summary>
public sealed class DartField : Component
{
    public int scoreBase;
    public int score;
    public FieldType fieldType;
    private Vector3 _localPos;
    private bool _setUp;

    /// <summary>Aim point: centre of the area's mesh bounds in the area object's own coordinates.</summary>
    public Vector3 localPos => _localPos;

    protected override void Awake() => SetUp();

    /// <summary>Fills the four fields from the object's name and mesh; runs once (at creation).</summary>
    public void SetUp()
    {
        if (_setUp) return;
        _setUp = true;

        var mesh = GetComponent<MeshRenderer>()?.mesh ?? GetComponent<MeshCollider>()?.sharedMesh;
        if (mesh != null)
        {
            var box = gameObject.AddComponent<BoxCollider>();
            box.FitToMesh(mesh);
            _localPos = box.center;
            Object.DestroyImmediate(box);
        }

        var n = gameObject.name ?? "";
        score = 0;
        if (n.Length > 2)
        {
            if (!int.TryParse(n.AsSpan(n.Length - 2), NumberStyles.None, CultureInfo.InvariantCulture, out score))
            {
                Debug.LogError($"Board area '{n}' does not end in two digits; it scores nothing");
                score = 0;
            }
        }

        scoreBase = 0;
        fieldType = FieldType.OUT;
        switch (n.Length > 0 ? n[0] : '\0')
        {
            case 'b':
                if (n.Length > 1 && n[1] == 'i') fieldType = FieldType.INNERBULL;
                else if (n.Length > 1 && n[1] == 'o') fieldType = FieldType.OUTERBULL;
                scoreBase = score;
                break;
            case 's': fieldType = FieldType.SINGLE; scoreBase = score; break;
            case 'd': fieldType = FieldType.DOUBLE; scoreBase = score / 2; break;
            case 't': fieldType = FieldType.TRIPLE; scoreBase = score / 3; break;
            default: break;
        }
    }
}

/// <summary>The board; its direct children are the scoring areas.</summary>
public sealed class DartBoard : Component
{
    /// <summary>Layer of the areas' colliders (mask 512).</summary>
    public const int BoardLayer = 9;
    public const int BoardLayerMask = 1 << BoardLayer;

    /// <summary>Attaches a field to every direct child, in child order, and returns them in that order.</summary>
    public DartField[] Initialize()
    {
        var fields = new DartField[transform.childCount];
        for (int i = 0; i < fields.Length; i++)
        {
            var child = transform.GetChild(i).gameObject;
            var f = child.AddComponent<DartField>();
            f.SetUp(); // also when the board is not active yet
            fields[i] = f;
        }
        return fields;
    }
}
