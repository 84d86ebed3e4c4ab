using Dravok.Engine;
using Dravok.Game.Combat;
using Dravok.Game.Content;
using Dravok.Game.Framework;
using Dravok.Game.State;

namespace Dravok.Game.UI;

/// <summary>
/// The skill button on a hero's HUD icon: it recharges one tick a second under a shrinking radial fill,
/// and a tap while charged releases its hero's skill and starts the recharge again. The tutorial's copy
/// (<see cref="IsIntro"/>) performs the lesson's release and does not recharge. The lesson ends with the
/// copy's release or a HUD release while the lesson shows; a HUD release before it leaves it to come.
/// </summary>
public class SkillToRestore : SkillBase
{
    /// <summary>Until the skill lesson is done the recharge is short, so a new player meets the skill soon.</summary>
    public const int FirstRecoveryTime = 10;

    public Image? _progressValue;
    public int _recoveryTime;
    public Button? _releaseSkillButton;
    public bool isRelease;
    public CharacterType _currentHeroType;
    public float count;
    public bool IsIntro;

    /// <summary>The button whose charge filled before the first release: the skill lesson points at it.</summary>
    public static GameObject? ChargedForLesson { get => s_chargedForLesson.Value; set => s_chargedForLesson.Value = value; }
    private static readonly SceneLocal<GameObject?> s_chargedForLesson = new(() => null);

    private bool _listening;
    private int _fullRecoveryTime;

    // the button is set after the component is added, so the listener waits for the first frame
    protected override void Start()
    {
        if (_listening || _releaseSkillButton == null) return;
        _listening = true;
        _releaseSkillButton.onClick.AddListener(OnReleaseClicked);
    }

    /// <summary>The skill-release code of each hero; the car gun and the plain soldier have none.</summary>
    public static CharacterCode? ReleaseCode(CharacterType type) => Heroes.TryGet(type, out var row) ? row.ReleaseCode : null;

    public void StartRecoveryPower(int recoveryTime, int type)
    {
        _currentHeroType = (CharacterType)type;
        count = 0;
        _fullRecoveryTime = recoveryTime;
        _recoveryTime = Tutorial.SkillLessonDue ? FirstRecoveryTime : recoveryTime;
        // a restart is a fresh charge: no free release from the old one
        isRelease = false;
        ArmTick();
    }

    public void StopRecoverPower()
    {
        CancelInvoke(nameof(RefreshProgressValue));
        if (_progressValue != null) _progressValue.fillAmount = 0f;
    }

    /// <summary>The running tick always goes first, so the count never climbs two a second.</summary>
    private void ArmTick()
    {
        CancelInvoke(nameof(RefreshProgressValue));
        RefreshProgressValue();
        if (!isRelease) InvokeRepeating(nameof(RefreshProgressValue), 1f, 1f);
    }

    public void RefreshProgressValue()
    {
        count += 1;
        float fill = _recoveryTime <= 0 ? 0f : (_recoveryTime - count) / _recoveryTime;
        if (_progressValue != null) _progressValue.fillAmount = Math.Max(fill, 0f);
        if (fill > 0f) return;
        if (Tutorial.SkillLessonDue)
        {
            RunModel.Current.HeroRecoveryFinish = true;
            ChargedForLesson = gameObject;
        }
        CancelInvoke(nameof(RefreshProgressValue));
        isRelease = true;
    }

    public void OnReleaseClicked()
    {
        if (IsIntro)
        {
            IntroRelease();
            return;
        }
        if (!isRelease) return;
        isRelease = false;
        if (ReleaseCode(_currentHeroType) is { } code) Dispatch(code);
        count = 0;
        bool endsLesson = Tutorial.Current.ReleaseEndsSkillLesson;
        if (!endsLesson) LessonWaitsForNextCharge();
        // the short first recharge lasts as long as the lesson is to come, so it still comes soon
        _recoveryTime = endsLesson || !Tutorial.SkillLessonDue ? _fullRecoveryTime : FirstRecoveryTime;
        ArmTick();
        if (endsLesson) MarkFirstRelease();
    }

    /// <summary>A release before the lesson spent the charge it was to point at: it asks again at the next one.</summary>
    private void LessonWaitsForNextCharge()
    {
        if (ChargedForLesson != gameObject) return;
        ChargedForLesson = null;
        RunModel.Current.HeroRecoveryFinish = false;
    }

    private void MarkFirstRelease()
    {
        if (Tutorial.MarkSkillReleased()) Dispatch(UICode.HEROSKILLRELEASECALLBACK);
    }

    private void IntroRelease()
    {
        isRelease = true;
        // the lesson paused play to point at the button
        Time.timeScale = 1f;
        Dispatch(CharacterCode.SHOTSKILLRELEASE);
        MarkFirstRelease();
    }
}
