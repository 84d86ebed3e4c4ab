using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Battlefield;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The tap effect: a ring that grows where the player presses, drawn above every panel. While one of the
/// tutorial's flags is set, the press is also the tutorial's next step.
/// </summary>
public class HitEffectMaker : MonoSingleton<HitEffectMaker>, IMsgSender
{
    public const string MissingHelperError = "当前的点击特效没有添加特效助手(EffectHelper),请核实！";
    public const float GrowTo = 7f;
    public const float GrowTime = 0.5f;

    public Template? HitEffectPrefab;
    public Transform? HitParent;

    public bool isStartAttackBoss, isFirstUpgrade, isFirstFuse, isFirstUnlockMap, isFirstPurchaseCar, IsStopAttack;
    public BossArrow? HeroLVNoticeArrow, HeroUpArrowArrow;

    // canvas points (reference space, y up): the map button, the grid, the skill row
    public Vector2 MapPos = new(56, 1280 - 464);
    public Vector2 NormalPos = new(360, 1280 - 1080);
    public Vector2 SkillReleasePos = new(360, 1280 - 916);
    public Vector2 point;


    protected override void Start()
    {
        HitParent ??= EffectLayer.For(Scene.Active);
        HitEffectPrefab ??= Resources.Load<Template>(TapRing.TemplatePath);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0) || OwnedByOverlay(Input.mousePosition.AsVector2())) return;
        Press();
    }

    /// <summary>
    /// A press on something drawn over the guide (the advert card, the test store's dialog: whatever covers
    /// the window above the tutorial) belongs to that overlay and is no step of the tutorial.
    /// </summary>
    public static bool OwnedByOverlay(Vector2 screenPoint)
    {
        var guide = GuidePanel.Current;
        if (guide == null || !guide.IsAlive) return false;
        var hit = PointerEvents.HitTest(Scene.Active, CanvasScaler.ScreenToReference(screenPoint));
        if (hit == null || hit.transform.IsChildOf(guide.transform)) return false;
        var hitCanvas = hit.GetComponentInParent<Canvas>();
        var guideCanvas = guide.GetComponentInParent<Canvas>();
        if (hitCanvas == null || guideCanvas == null) return false;
        if (hitCanvas != guideCanvas) return hitCanvas.sortingOrder > guideCanvas.sortingOrder;
        return TopIndex(hit.transform, hitCanvas.transform) > TopIndex(guide.transform, guideCanvas.transform);
    }

    // the place among the canvas's children of the one that holds t: later ones are drawn over earlier ones
    private static int TopIndex(Transform t, Transform canvas)
    {
        while (t.parent != null && t.parent != canvas) t = t.parent;
        return t.GetSiblingIndex();
    }

    /// <summary>One press of the primary pointer, in the tutorial's order.</summary>
    public void Press()
    {
        if (isStartAttackBoss)
        {
            isStartAttackBoss = false;
            MsgDispatcher.SendLogicMsg(this, "GreenHandAttackNotice");
            Tutorial.MarkDone(Lesson.BossLine);
        }
        if (isFirstUpgrade)
        {
            foreach (var arrow in new[] { HeroLVNoticeArrow, HeroUpArrowArrow })
            {
                if (arrow == null || !arrow.IsAlive) continue;
                arrow.StopMoveHandler();
                arrow.gameObject.SetActive(false);
            }
            isFirstUpgrade = false;
        }
        if (isFirstFuse)
        {
            isFirstFuse = false;
            MsgDispatcher.SendLogicMsg(this, "QuickPurchaseIntroduce");
        }
        if (isFirstUnlockMap)
        {
            isFirstUnlockMap = false;
            MsgDispatcher.SendLogicMsg(this, "FirstUnlockMap");
        }
        // stays set: the guide clears it at the dialogue's last line
        if (isFirstPurchaseCar) MsgDispatcher.SendLogicMsg(this, "FirstPurchaseCar");
        if (IsStopAttack) MsgDispatcher.SendLogicMsg(this, "IsOpenAttack", OpenAttack.Of(true));
        CreateMouseClickEffect(EffectType.Normal);
    }

    public GameObject? CreateMouseClickEffect(EffectType type)
    {
        point = type switch
        {
            EffectType.MAP => MapPos,
            EffectType.Fuse => NormalPos,
            EffectType.SkillRelease => SkillReleasePos,
            _ => CanvasScaler.ScreenToReference(Input.mousePosition.AsVector2()),
        };
        if (HitEffectPrefab == null) return null;
        var pool = CharacterPool.Instance;
        var go = pool.CreateObject(HitEffectPrefab.Name, HitEffectPrefab, Vector3.Zero, Quaternion.Identity);
        int id = go.GetInstanceID();
        if (!pool.Effects.TryGetValue(id, out var helper) || helper == null || !helper.IsAlive)
        {
            helper = go.GetComponent<EffectHelper>() ?? go.GetComponentInChildren<EffectHelper>(true);
            if (helper == null)
            {
                Log.Error(MissingHelperError);
                return null;
            }
            if (HitParent != null) go.transform.SetParent(HitParent, false);
            pool.Effects[id] = helper;
        }
        helper.isRecycle = false;
        go.transform.localPosition = Vector3.Zero;
        if (go.GetComponent<RectTransform>() is { } rt) rt.SetWorldCenter(point);
        if (go.GetComponent<TapRing>() is { } ring) ring.Restart();
        helper.PlayingTheEffects();
        var effect = go;
        Tween? grow = null;
        grow = go.transform.DOScale(GrowTo, GrowTime).SetUpdate(true).OnComplete(() =>
        {
            grow.Kill();
            if (effect.GetComponent<TapRing>() is { } r) r.Hide();
            pool.CollectObject(effect, 0, helper);
        });
        return go;
    }
}

/// <summary>The tap effect's look: a ring that fades while it grows.</summary>
public class TapRing : MonoBehaviour
{
    public const string TemplatePath = "UI/TapEffect";
    public Image? ring;
    private Tween? _fade;

    public void Restart()
    {
        if (ring == null) return;
        _fade.Kill();
        ring.enabled = true;
        ring.color = ring.color.WithAlpha(0.9f);
        ring.outlineColor = ring.outlineColor.WithAlpha(1f);
        // the rim fades with the fill, or a bright ring would hang on where the tap was
        _fade = DOTween.To(() => ring.color.a, a =>
        {
            ring.color = ring.color.WithAlpha(a);
            ring.outlineColor = ring.outlineColor.WithAlpha(a / 0.9f);
        }, 0f, HitEffectMaker.GrowTime).SetUpdate(true);
    }

    public void Hide()
    {
        _fade.Kill();
        if (ring != null) ring.enabled = false;
    }

    protected override void OnDestroy() => _fade.Kill();
}

internal static class PointerVectors
{
    public static Vector2 AsVector2(this Vector3 v) => new(v.X, v.Y);
}
