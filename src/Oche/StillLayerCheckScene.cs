using System.Numerics;
using Oche.Engine;

namespace Oche;

/// <summary>
/// A small scene for the window's still-layer cache: a wall, a post in front of it, a lamp whose colour
/// changes every frame and a box that moves by frame count (so two runs with the same --frames end in the
/// same state), poking through the wall and ending half behind the post.
/// `oche --scene StillLayerCheck --frames 90 --screenshot a.png [--still-cache off]`.
/// </summary>
public static class StillLayerCheckScene
{
    public const string Name = "StillLayerCheck";

    public static void Register(EngineHost engine)
    {
        if (!engine.Scenes.IsRegistered(Name)) engine.Scenes.Register(Name, 9001, Build);
    }

    /// <summary>Moves by frame count, not time.</summary>
    private sealed class Mover : Component
    {
        private int _frame;
        protected override void Update()
        {
            _frame++;
            transform.position = new Vector3(-0.6f + _frame * 0.02f, 0.2f, 0f);
        }
    }

    private sealed class Pulse : Component
    {
        public Material? material;
        private int _frame;
        protected override void Update()
        {
            _frame++;
            if (material != null) material.color = new Color(0.3f + 0.7f * (_frame * 7 % 100) / 100f, 0.2f, 0.9f);
        }
    }

    public static void Build(Scene scene)
    {
        BackendCheckScene.AddViewer(new Vector3(0.6f, 1.2f, 6f), new Color(0.1f, 0.12f, 0.2f), new Vector3(-0.3f, -1f, -0.7f), 1f);

        Box("Wall", new Vector3(0, 0, -0.2f), new Vector3(5f, 3f, 0.4f), new Material("Wall") { color = new Color(0.8f, 0.75f, 0.6f) });
        Box("Post", new Vector3(1.4f, -0.3f, 0.8f), new Vector3(0.5f, 1.6f, 0.5f), new Material("Post") { color = new Color(0.2f, 0.7f, 0.3f) });
        var pulsing = new Material("Lamp") { color = Color.white };
        Box("Lamp", new Vector3(-1.6f, 1.1f, 0.3f), new Vector3(0.6f, 0.3f, 0.3f), pulsing).AddComponent<Pulse>().material = pulsing;
        Box("Mover", Vector3.Zero, new Vector3(0.7f, 0.7f, 1.2f), new Material("Mover") { color = new Color(0.9f, 0.3f, 0.2f) }).AddComponent<Mover>();
    }

    private static GameObject Box(string name, Vector3 at, Vector3 size, Material material)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.transform.localScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = BackendCheckScene.CubeMesh();
        r.material = material;
        return go;
    }
}
