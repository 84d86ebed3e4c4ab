using System.Numerics;
using Dravok.Engine;
using Dravok.Game.Framework;

namespace Dravok.Game.UI;

/// <summary>
/// The short message every part shows the player (no network, not enough gold, no room, no advert). A
/// sender shows the panel, then sends UI.ALERTINIT with the text or broadcasts ShowAlertInfo; the panel
/// hides itself when the text has faded.
/// </summary>
public class AlertPanel : BasePanel, IMsgReceiver
{
    public Text? AlertDes;
    public NetNotice? netNotice;

    private Action? _onFinish;
    private CallBack<string>? _onAlert;

    protected override void SetUp()
    {
        // the builder hands the references in; a bare panel looks for them
        AlertDes ??= Find<Text>("Notice/AlertDes");
        netNotice ??= Find<NetNotice>("Notice");
        Bind(UICode.ALERTINIT);
        _onAlert = ShowAlert;
        EventCenter.AddListener(EventDefine.ShowAlertInfo, _onAlert);
        _onFinish = () => UIManager.TogglePanel(Panels.AlertPanel, false);
        MsgDispatcher.RegisterLogicMsg(this, NetNotice.FinishMessage, _onFinish);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_onAlert != null) EventCenter.RemoveListener(EventDefine.ShowAlertInfo, _onAlert);
        if (_onFinish != null) MsgDispatcher.UnRegisterLogicMsg(this, NetNotice.FinishMessage, _onFinish);
    }

    public override void Execute(UICode code, BusMessage? message)
    {
        if (code == UICode.ALERTINIT && message is AlertShown m) ShowAlert(m.Text);
    }

    /// <summary>Sets the text; an alert already fading shows the new text until its own end.</summary>
    public void ShowAlert(string text)
    {
        if (AlertDes != null) AlertDes.text = text;
        netNotice?.StartNoticePlayerNotice();
    }
}

/// <summary>
/// The alert's pill: it rises slowly and is gone after <see cref="FadeSeconds"/> of unscaled time, then
/// sends "AlertShowFinish". A start while it runs is dropped, not queued. The text fades out first and the
/// pill only once the text is gone, so the pill never lets what lies under it show through the text.
/// </summary>
public class NetNotice : MonoBehaviour, IMsgSender
{
    public const string FinishMessage = "AlertShowFinish";
    public const float FadeSeconds = 3f;
    public const float TextFadeSeconds = 0.6f, PillFadeSeconds = 0.6f;
    /// <summary>The rise is slow and never reaches its goal: the fade's end stops it.</summary>
    public const float RiseTo = 800f, RiseSeconds = 60f;

    public Image? NoticeImage;
    public Text? NoticeText;
    public Vector3 StartPos;
    public bool isFinish = true;

    private Tween? _rise, _imageFade, _textFade;
    // a flag, not a zero position: the pill's resting place is its parent's centre, local zero
    private bool _startKept;

    public void StartNoticePlayerNotice()
    {
        if (!isFinish) return;
        isFinish = false;
        ResetNotice();
        gameObject.SetActive(true);
        if (!_startKept)
        {
            StartPos = transform.localPosition;
            _startKept = true;
        }
        _rise = transform.DOLocalMoveY(RiseTo, RiseSeconds).SetUpdate(true);
        float pillFrom = FadeSeconds - PillFadeSeconds;
        _imageFade = NoticeImage?.DOFade(0f, PillFadeSeconds).SetDelay(pillFrom).SetUpdate(true).OnComplete(Finish);
        _textFade = NoticeText?.DOFade(0f, TextFadeSeconds).SetDelay(pillFrom - TextFadeSeconds).SetUpdate(true);
        // without a pill the text's fade is the end
        if (_imageFade == null) _textFade?.SetDelay(FadeSeconds - TextFadeSeconds).OnComplete(Finish);
        if (_imageFade == null && _textFade == null) Finish();
    }

    private void Finish()
    {
        ResetNotice();
        MsgDispatcher.SendLogicMsg(this, FinishMessage);
        isFinish = true;
    }

    /// <summary>Stops the animation and puts the pill back, opaque, where it started.</summary>
    public void ResetNotice()
    {
        _rise.Kill();
        _imageFade.Kill();
        _textFade.Kill();
        _rise = _imageFade = _textFade = null;
        if (_startKept) transform.localPosition = StartPos;
        if (NoticeImage != null) NoticeImage.color = Color.white;
        if (NoticeText != null) NoticeText.color = Color.white;
    }

    protected override void OnDestroy()
    {
        _rise.Kill();
        _imageFade.Kill();
        _textFade.Kill();
    }
}
