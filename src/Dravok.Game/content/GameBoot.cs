using System.Numerics;
using Dravok.Engine;

namespace Dravok.Game;

/// <summary>Settings the program hands the game at start.</summary>
public sealed class GameSettings
{
    /// <summary>Backend base address ("http://host:8816/"); null plays offline from the local save.</summary>
    public string? BackendUrl { get; init; }
}

/// <summary>Entry of the game: builds the game scene.</summary>
public static class GameBoot
{
    public static GameSettings Settings { get; private set; } = new();

    /// <summary>Builds the whole game scene into <paramref name="scene"/> (Awake, first resume, Start).</summary>
    public static void Load(Scene scene, GameSettings settings)
    {
        Settings = settings;
        scene.AddSystem(new PointerEvents());
        scene.Load(s => SceneBuilder.Build(s));
    }
}

/// <summary>The game scene's own objects, in the order their Awake must run.</summary>
public static class SceneBuilder
{
    /// <summary>Panels that are not shown when the game starts.</summary>
    private static readonly HashSet<Panels> s_startHidden = new()
    {
        Panels.MapPanel, Panels.OfflineEarningPanel, Panels.SoundPanel, Panels.SystemResetPanel, Panels.BattleNoticePanel,
    };

    public static void Build(Scene scene)
    {
        // the router must exist before any participant binds
        new GameObject("MsgCenter").AddComponent<MsgCenter>();

        BuildWorld();
        var canvas = BuildCanvas();
        foreach (Panels p in Enum.GetValues<Panels>()) BuildPanel(canvas, p);

        // after every panel: its Awake hides some of them
        new GameObject("GameController").AddComponent<GameController>();
    }

    private static void BuildWorld()
    {
        RenderSettings.ambientLight = new Color(0.55f, 0.55f, 0.55f);
        var cam = new GameObject("Main Camera") { tag = Tags.MainCamera };
        cam.AddComponent<Camera>().fieldOfView = 68;
        cam.transform.position = new Vector3(0, 8, -15);
        cam.transform.LookAt(new Vector3(0, 0, 3));

        var sun = new GameObject("Directional Light");
        sun.AddComponent<Light>().type = LightType.Directional;
        sun.transform.rotation = Rotations.LookRotation(new Vector3(0.35f, -0.85f, 0.4f));

        var ground = new GameObject("Ground");
        var r = ground.AddComponent<MeshRenderer>();
        r.shadowCastingMode = ShadowCastingMode.Off;
        r.Add(PrimitiveShape.Cube, Color.Hex("#6B6150"), new Vector3(0, -0.1f, 60), new Vector3(120, 0.1f, 200));
        r.Add(PrimitiveShape.Cube, Color.Hex("#3E424A"), new Vector3(0, -0.05f, 60), new Vector3(16, 0.1f, 200));
        r.Add(PrimitiveShape.Cube, Color.Hex("#A9A49A"), new Vector3(-8.3f, 0, 60), new Vector3(0.6f, 0.2f, 200));
        r.Add(PrimitiveShape.Cube, Color.Hex("#A9A49A"), new Vector3(8.3f, 0, 60), new Vector3(0.6f, 0.2f, 200));
        for (int i = 0; i < 16; i++)
            r.Add(PrimitiveShape.Cube, Color.Hex("#E8E4D8"), new Vector3(0, 0.01f, -10 + i * 8), new Vector3(0.3f, 0.02f, 3.5f));
    }

    private static Transform BuildCanvas()
    {
        var canvas = new GameObject("Canvas") { tag = "MainCanvas" };
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();

        var title = new GameObject("Title");
        title.transform.SetParent(canvas.transform, false);
        title.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -140), new Vector2(640, 140));
        var t = title.AddComponent<Text>();
        t.text = "DRAVOK";
        t.fontSize = 110;
        t.color = Color.Hex("#FFC93C");
        t.outlineColor = Color.Hex("#0B0F1A");
        t.outlineWidth = 3;
        return canvas.transform;
    }

    private static void BuildPanel(Transform canvas, Panels p)
    {
        var go = new GameObject(p.ToString());
        go.transform.SetParent(canvas, false);
        go.AddComponent<RectTransform>().Stretch();
        switch (p)
        {
            case Panels.OfflineEarningPanel: go.AddComponent<OfflineEarningPanel>(); break;
            default: go.AddComponent<PlaceholderPanel>(); break;
        }
        if (s_startHidden.Contains(p)) go.SetActive(false);
    }
}

/// <summary>A panel that has no content of its own yet.</summary>
public class PlaceholderPanel : BasePanel { }
