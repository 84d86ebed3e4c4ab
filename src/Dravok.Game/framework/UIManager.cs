/*
 * Opens and closes UI panels by name and gives them shared behaviour. UIManager finds a panel
 * under the main canvas at its first request, keeps the object in a dictionary and then calls the
 * panel's own Show or Hide. BasePanel switches the object on and off and wires its close button to
 * Hide. The manager's Awake must run before the static methods are used, since they read the
 * instance and canvas it sets.
 */
using Dravok.Engine;

namespace Dravok.Game.Framework;

/// <summary>The UI area's manager and the panel registry under the canvas tagged "MainCanvas".</summary>
public class UIManager : ManagerBase
{
    public static UIManager instance { get => SceneSingle<UIManager>.Value!; set => SceneSingle<UIManager>.Value = value; }

    public Transform? mainCanvas;
    /// <summary>
    /// Filled on demand by GetPanel and keyed by object name; nothing here removes an entry.
    /// </summary>
    public readonly Dictionary<string, GameObject> panels = new();

    protected override void Awake()
    {
        instance = this;
        mainCanvas = GameObject.FindWithTag("MainCanvas")?.transform;
        if (mainCanvas == null) Log.Error("UIManager: no object tagged MainCanvas in the scene.");
    }

    public static void TogglePanel(Panels p, bool active) => TogglePanel(p.ToString(), active);

    public static void TogglePanel(string name, bool active)
    {
        var panel = GetPanel<BasePanel>(name);
        if (panel == null)
        {
            Log.Error($"UIManager: panel {name} has no BasePanel.");
            return;
        }
        if (active) panel.Show();
        else panel.Hide(null);
    }

    /// <summary>
    /// Without a name the type's own name is used, so GetPanel&lt;OfflineEarningPanel&gt;() looks
    /// for a child called "OfflineEarningPanel".
    /// </summary>
    public static T? GetPanel<T>(string? name = null) where T : class
    {
        name ??= typeof(T).Name;
        var self = instance;
        if (!self.panels.TryGetValue(name, out var go))
        {
            var found = self.mainCanvas?.Find(name);
            if (found == null)
            {
                Log.Error($"UIManager: no panel named {name} under the canvas.");
                return null;
            }
            go = found.gameObject;
            // Stored before the component is read, so a later request for another type on the same
            // panel skips the search.
            self.panels[name] = go;
        }
        return go.GetComponent<T>();
    }
}

/// <summary>Base of every panel that <see cref="Panels"/> names.</summary>
public class BasePanel : UIBase
{
    protected Image? closeButton;

    /// <summary>
    /// An override of SetUp replaces the close button wiring too, unless it calls HookCloseButton
    /// itself.
    /// </summary>
    protected override void Awake() => SetUp();

    /// <summary>The set-up at creation; panels declare their own in place of this one.</summary>
    protected virtual void SetUp() => HookCloseButton();

    protected void HookCloseButton()
    {
        closeButton = Find<Image>("BackToMain");
        if (closeButton != null)
            EventTriggerListener.Get(closeButton.gameObject).onClick += go => Hide(go);
    }

    public virtual void Show() => gameObject.SetActive(true);

    /// <summary>
    /// The argument is the clicked object when the close button calls, and null from TogglePanel,
    /// so overrides must accept null.
    /// </summary>
    public virtual void Hide(GameObject? go) => gameObject.SetActive(false);

    /// <summary>
    /// A missing child logs a warning; a child without the component gives null with no log.
    /// </summary>
    public T? Find<T>(string name) where T : class
    {
        var t = transform.Find(name);
        if (t == null)
        {
            Log.Warning($"{gameObject.name} ({GetType().Name})" + " 子对象 " + name + "未找到!");
            return null;
        }
        return t.gameObject.GetComponent<T>();
    }
}
