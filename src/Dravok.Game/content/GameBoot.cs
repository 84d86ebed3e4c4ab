using Dravok.Engine;

namespace Dravok.Game;

/// <summary>Settings the program hands the game at start.</summary>
public sealed class GameSettings
{
    /// <summary>Backend base address ("http://host:8816/"); null plays offline from the local save.</summary>
    public string? BackendUrl { get; init; }
}

/// <summary>Entry of the game: registers its content and builds the game scene.</summary>
public static class GameBoot
{
    public static GameSettings Settings { get; private set; } = new();

    /// <summary>Builds the whole game scene into <paramref name="scene"/> (Awake, first resume, Start).</summary>
    public static void Load(Scene scene, GameSettings settings)
    {
        Settings = settings;
        scene.Load(s =>
        {
            var cam = new GameObject("Main Camera") { tag = Tags.MainCamera };
            cam.AddComponent<Camera>().fieldOfView = 68;
            cam.transform.position = new System.Numerics.Vector3(0, 8, -15);
            cam.transform.LookAt(new System.Numerics.Vector3(0, 0, 3));
            var ground = new GameObject("Ground");
            ground.AddComponent<MeshRenderer>().Add(PrimitiveShape.Cube, Color.Hex("#3E424A"), new(0, -0.05f, 30), new(16, 0.1f, 120));
            var canvas = new GameObject("Canvas") { tag = "MainCanvas" };
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var title = new GameObject("Title");
            title.transform.SetParent(canvas.transform, false);
            title.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), new(0, 0), new(600, 120));
            var t = title.AddComponent<Text>();
            t.text = "Dravok"; t.fontSize = 96; t.color = Color.white;
        });
    }
}
