using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;
using Dravok.Game.UI;
using Random = Dravok.Engine.Random;

namespace Dravok.Game.Battlefield;

/// <summary>
/// A reward pickup: flies to the HUD on unscaled time, so a paused game does not hold it, and pays
/// when it gets there.
/// </summary>
public class RewordMoveController : UIBase
{
    public RewardType _currentType;
    public double _rewardScore;
    public float MoveToTargetTime = 2f;
    /// <summary>Free in the pool.</summary>
    public bool isRecycle;

    // the flight under way, if any
    private Tween? _move;
    private Tween? _spin;
    // the flight's two tweens, kept: a pooled pickup flies again and again, and plays them again
    private Tweener<Vector3>? _moveKept;
    private Tweener<Vector3>? _spinKept;

    /// <summary>Starts the flight; an empty amount keeps the one the pickup carries.</summary>
    public void MoveToTargetHandler(Vector3 target, double[] amount)
    {
        if (amount != null && amount.Length > 0) _rewardScore = amount[0];
        Fly(target);
    }

    /// <summary>Starts the flight carrying <paramref name="amount"/>.</summary>
    public void MoveToTargetHandler(Vector3 target, double amount)
    {
        _rewardScore = amount;
        Fly(target);
    }

    private void Fly(Vector3 target)
    {
        _move.Kill();
        _spin.Kill();
        _move = _moveKept is { } move && move.Duration(false) == MoveToTargetTime
            ? move.Replay(target)
            : _moveKept = transform.DOMove(target, MoveToTargetTime).SetEase(Ease.InQuad).SetUpdate(true).OnComplete(ResetAttribute);
        var turn = new Vector3(Random.Range(0, 360), Random.Range(0, 360), Random.Range(0, 360));
        if (_spinKept != null) _spin = _spinKept.Replay(turn);
        else
        {
            _spin = transform.DORotate(turn, 0.3f).SetLoops(-1, LoopType.Restart).SetUpdate(true);
            _spinKept = _spin as Tweener<Vector3>;
        }
    }

    /// <summary>Arrival: pays what the pickup carries and goes back to its pool.</summary>
    public void ResetAttribute()
    {
        _move.Kill();
        _spin.Kill();
        _move = _spin = null;
        switch (_currentType)
        {
            case RewardType.Currency:
                if (_rewardScore != 0)
                {
                    Dispatch(UICode.UPDATECURRENCY, new CurrencyChanged(_rewardScore));
                    Dispatch(CharacterCode.KNOCKDEAD);
                }
                CharacterPool.Instance.CollectObject(gameObject, 0);
                break;
            case RewardType.Medical:
                Dispatch(UICode.UPDATEMEDICALKIT);
                GameObjectPool.Instance.CollectObject(gameObject, 0);
                break;
            case RewardType.Diamond:
                if (_rewardScore != 0)
                    Dispatch(UICode.UPDATADIAMOND, new DiamondsGained(_rewardScore));
                CharacterPool.Instance.CollectObject(gameObject, 0);
                break;
            default:
                GameObjectPool.Instance.CollectObject(gameObject, 0);
                break;
        }
        isRecycle = true;
    }

    /// <summary>
    /// Drops a pickup of <paramref name="prefab"/> at <paramref name="position"/> and sends it to the HUD's
    /// gold counter carrying <paramref name="amount"/>.
    /// </summary>
    public static void RewardDropMaker(Template prefab, Vector3 position, double amount)
    {
        var rewards = CharacterPool.Instance.Rewards;
        var hud = GameUIController.Instance;
        bool hasHud = hud is not null && hud.IsAlive;
        var go = CharacterPool.Instance.CreateObject(prefab.name, prefab, position, Quaternion.Identity);
        int id = go.GetInstanceID();
        if (!rewards.TryGetValue(id, out var reward))
        {
            reward = go.GetComponent<RewordMoveController>();
            if (reward == null)
            {
                Log.Error($"the reward {prefab.name} has no RewordMoveController");
                return;
            }
            if (hasHud && hud!._rewardParent) go.transform.SetParent(hud._rewardParent, true);
            go.name = prefab.name;
            rewards[id] = reward;
        }
        reward.isRecycle = false;
        go.transform.position = position;
        // without a HUD the pickup pays where it lies
        var target = hasHud ? hud!.WorldPointOf(hud.RewardCollectionBottle) : position;
        reward.MoveToTargetHandler(target, amount);
    }
}
