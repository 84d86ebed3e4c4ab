namespace Dravok.Game.Framework;

/// <summary>The typed bus's events; each keeps the argument list its first listener gives it.</summary>
public enum EventDefine
{
    RefreshHeroLv = 0,
    RefreshHeroSkillLv = 1,
    TaskProgress = 2,
    ModalTips = 3,              // int, int
    ShowModal = 4,              // int, int
    ShowModalEffect = 5,        // float
    ShowSlideMove = 6,
    StopSlideMove = 7,
    SlideMoveFinish = 8,
    StoreDataInit = 9,
    TopUpDiamond = 10,          // double
    ShowAlertInfo = 11,         // string
    CurrentOnclickMapNotice = 12, // int
    CurrentOnclickPurchase = 13,  // int
}
